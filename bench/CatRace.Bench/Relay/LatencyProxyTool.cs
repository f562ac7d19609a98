using System.Globalization;
using CatRace.TestSupport;

namespace CatRace.Bench.Relay;

/// <summary>
/// Puts delaying proxies in front of running services, so games can be pointed at a slow network:
/// <c>dotnet run -c Release --project bench/CatRace.Bench -- latency-proxy --route 5081 --route 1883
/// [--rtt-ms 100] [--jitter-ms 30] [--stall-every-s 5] [--stall-ms 300] [--seconds 0]</c>.
/// Each route forwards a free loopback port, printed at start, to the loopback port named; it runs until
/// Ctrl+C, or for the given seconds.
/// </summary>
internal static class LatencyProxyTool
{
    public const string Name = "latency-proxy";

    public static async Task<int> RunAsync(string[] args)
    {
        var targets = new List<int>();
        double rtt = 100, jitter = 30, stallEvery = 0, stallMs = 0, seconds = 0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--route":
                    targets.Add(int.Parse(value, CultureInfo.InvariantCulture));
                    break;
                case "--rtt-ms": rtt = Number(value); break;
                case "--jitter-ms": jitter = Number(value); break;
                case "--stall-every-s": stallEvery = Number(value); break;
                case "--stall-ms": stallMs = Number(value); break;
                case "--seconds": seconds = Number(value); break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}. Options: --route TARGETPORT --rtt-ms --jitter-ms --stall-every-s --stall-ms --seconds");
                    return 2;
            }
        }

        if (targets.Count == 0)
        {
            Console.Error.WriteLine("Name at least one --route TARGETPORT (a loopback port of the relay or broker).");
            return 2;
        }

        var profile = LatencyProfile.RoundTrip(rtt, jitter, stallEvery, stallMs);
        var proxies = targets.Select(port => LatencyProxy.Start(port, profile)).ToList();
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        foreach (var (proxy, target) in proxies.Zip(targets))
        {
            Console.WriteLine($"127.0.0.1:{proxy.Port} -> 127.0.0.1:{target} ({profile})");
        }

        try
        {
            await Task.Delay(seconds > 0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan, stop.Token);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C.
        }

        foreach (var proxy in proxies)
        {
            Console.WriteLine($"127.0.0.1:{proxy.Port}: {proxy.ForwardedBytes} bytes forwarded");
            await proxy.DisposeAsync();
        }

        return 0;
    }

    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);
}
