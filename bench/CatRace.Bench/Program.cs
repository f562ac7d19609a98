using BenchmarkDotNet.Running;
using CatRace.Bench.Broker;
using CatRace.Bench.Relay;

// Named load tools run as `dotnet run -c Release --project bench/CatRace.Bench -- NAME [--option value ...]`;
// anything else goes to BenchmarkDotNet.
var tools = new Dictionary<string, Func<string[], Task<int>>>(StringComparer.OrdinalIgnoreCase)
{
    ["relay"] = RelayLoadTool.RunAsync,
    [MatchingRoundTripLoad.Name] = MatchingRoundTripLoad.RunAsync,
};

if (args.Length > 0 && tools.TryGetValue(args[0], out var tool))
{
    return await tool(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
