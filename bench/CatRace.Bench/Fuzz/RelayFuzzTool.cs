using CatRace.PlatformTestSupport;

namespace CatRace.Bench.Fuzz;

/// <summary>
/// The full fuzzing run of the race session relay: `relay-fuzz [--calls N] [--seed S]` (default 20,000 hostile
/// calls while two honest players race); exits non-zero on a server error, a hang, a loss or a crash.
/// </summary>
public static class RelayFuzzTool
{
    public const string Name = "relay-fuzz";

    public static async Task<int> RunAsync(string[] args)
    {
        var (calls, seed) = (20_000, 1);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], out var value) || value < 0 || value > 1_000_000)
            {
                return Usage();
            }

            switch (args[i])
            {
                case "--calls": calls = value; break;
                case "--seed": seed = value; break;
                default: return Usage();
            }
        }

        if (args.Length % 2 != 0)
        {
            return Usage();
        }

        var started = DateTime.UtcNow;
        var report = await RelayFuzzRun.RunAsync(calls, seed);
        Console.WriteLine($"relay fuzzing, seed {seed}, {(DateTime.UtcNow - started).TotalSeconds:0} s");
        Console.WriteLine(report);
        return report.Harmless ? 0 : 1;
    }

    private static int Usage()
    {
        Console.Error.WriteLine($"usage: {Name} [--calls N (default 20000)] [--seed S]");
        return 2;
    }
}
