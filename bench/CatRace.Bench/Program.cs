/*
 * Picks what the bench executable runs from its first argument. A name found in the table starts
 * that load tool, whose result becomes the exit code; other arguments go to BenchmarkDotNet, which
 * finds the benchmark classes in this assembly.
 */
using BenchmarkDotNet.Running;
using CatRace.Bench.Broker;
using CatRace.Bench.Fuzz;
using CatRace.Bench.Netcode;
using CatRace.Bench.Platform;
using CatRace.Bench.Race;
using CatRace.Bench.Relay;

// Named load tools run as `dotnet run -c Release --project bench/CatRace.Bench -- NAME [options]`;
// anything else goes to BenchmarkDotNet.
var loadTools = new Dictionary<string, Func<string[], Task<int>>>(StringComparer.OrdinalIgnoreCase)
{
    [ApiLoad.LoginName] = ApiLoad.RunLoginAsync,
    [ApiLoad.Name] = ApiLoad.RunAsync,
    [CatRace.Bench.Cluster.RelayNodesLoad.Name] = CatRace.Bench.Cluster.RelayNodesLoad.RunAsync,
    [CatRace.Bench.Cluster.MatchersLoad.Name] = CatRace.Bench.Cluster.MatchersLoad.RunAsync,
    [MatchingRoundTripLoad.Name] = MatchingRoundTripLoad.RunAsync,
    ["relay"] = RelayLoadTool.RunAsync,
    [RelayHostTool.Name] = RelayHostTool.RunAsync,
    [EdgeFuzzTool.Name] = EdgeFuzzTool.RunAsync,
    [LatencyProxyTool.Name] = LatencyProxyTool.RunAsync,
    [RelayFuzzTool.Name] = RelayFuzzTool.RunAsync,
    [RaceLoadTool.HeadlessName] = RaceLoadTool.RunHeadlessAsync,
    [NetcodeRunTool.Name] = NetcodeRunTool.RunAsync,
    [RaceLoadTool.WindowName] = RaceLoadTool.RunWindowAsync,
    [CatRace.Bench.Opening.OpeningTool.Name] = CatRace.Bench.Opening.OpeningTool.RunAsync,
    [CatRace.Bench.Opening.OpeningTool.ReferenceName] = CatRace.Bench.Opening.OpeningTool.RunReferenceAsync,
};

// The name is matched without regard to case and cut off, so a tool sees only its own options:
// "race --races 5" passes "--races" and "5".
if (args.Length > 0 && loadTools.TryGetValue(args[0], out var tool))
{
    return await tool(args[1..]);
}

// The arguments are passed on whole, so switches such as --filter work.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
