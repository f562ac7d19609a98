using CatRace.PlatformTestSupport;

namespace CatRace.Bench.Fuzz;

/// <summary>
/// The full fuzzing run of the platform's edge: `fuzz [--requests N] [--packets M] [--seed S]` (defaults 20,000
/// API requests and 5,000 MQTT packets); exits non-zero when the platform answered 5xx, hung or crashed.
/// </summary>
public static class EdgeFuzzTool
{
    public const string Name = "fuzz";

    public static async Task<int> RunAsync(string[] args)
    {
        var (requests, packets, seed) = (20_000, 5_000, 1);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], out var value) || value < 0)
            {
                return Usage();
            }

            switch (args[i])
            {
                case "--requests": requests = value; break;
                case "--packets": packets = value; break;
                case "--seed": seed = value; break;
                default: return Usage();
            }
        }

        if (args.Length % 2 != 0 || requests > 1_000_000 || packets > 1_000_000)
        {
            return Usage();
        }

        var started = DateTime.UtcNow;
        var (api, mqtt) = await EdgeFuzzRun.RunAsync(requests, packets, seed);
        Console.WriteLine($"edge fuzzing, seed {seed}, {(DateTime.UtcNow - started).TotalSeconds:0} s");
        Console.WriteLine(api);
        Console.WriteLine(mqtt);
        return api.Harmless && mqtt.Harmless ? 0 : 1;
    }

    private static int Usage()
    {
        Console.Error.WriteLine($"usage: {Name} [--requests N (default 20000)] [--packets M (default 5000)] [--seed S]");
        return 2;
    }
}
