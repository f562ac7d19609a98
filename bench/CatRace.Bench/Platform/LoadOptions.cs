using System.Globalization;

namespace CatRace.Bench.Platform;

/// <summary>
/// The bounds of a load run: clients, warm-up and measured time, request cap, measured rounds, and the endpoints
/// to load (the first is the reference); from "--name value" pairs.
/// </summary>
internal sealed record LoadOptions(int Clients, TimeSpan Warmup, TimeSpan Duration, long MaxRequests, int Rounds = 1, string[]? Endpoints = null)
{
    public static LoadOptions Parse(string[] args, LoadOptions defaults)
    {
        var options = defaults;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            options = args[i] switch
            {
                "--clients" => options with { Clients = int.Parse(value, CultureInfo.InvariantCulture) },
                "--warmup" => options with { Warmup = TimeSpan.FromSeconds(double.Parse(value, CultureInfo.InvariantCulture)) },
                "--duration" => options with { Duration = TimeSpan.FromSeconds(double.Parse(value, CultureInfo.InvariantCulture)) },
                "--max-requests" => options with { MaxRequests = long.Parse(value, CultureInfo.InvariantCulture) },
                "--rounds" => options with { Rounds = int.Parse(value, CultureInfo.InvariantCulture) },
                "--endpoints" => options with { Endpoints = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) },
                _ => throw new ArgumentException($"Unknown option {args[i]}. Options: --clients N --warmup S --duration S --max-requests N --rounds N --endpoints a,b"),
            };
        }

        return options;
    }
}
