using BenchmarkDotNet.Running;
using CatRace.Bench.Broker;

// Named load tools run directly ("dotnet run -c Release -- matching --players 64"); anything else goes to BenchmarkDotNet.
var loadTools = new Dictionary<string, Func<string[], Task<int>>>(StringComparer.OrdinalIgnoreCase)
{
    [MatchingRoundTripLoad.Name] = MatchingRoundTripLoad.RunAsync,
};

if (args.Length > 0 && loadTools.TryGetValue(args[0], out var tool))
{
    return await tool(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
