using System.Globalization;

namespace CatRace.Bench.Relay;

/// <summary>CPU used so far by processes this tool did not start, read from /proc (Linux only; elsewhere none).</summary>
internal static class ProcessCpu
{
    // The kernel counts in clock ticks, 100 a second on every Linux this bench runs on.
    private const double TicksPerSecond = 100;

    public static int[] Parse(string ids) =>
        [.. ids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(id => int.Parse(id, CultureInfo.InvariantCulture))];

    /// <summary>User and system time of <paramref name="ids"/> together (0 ignored).</summary>
    public static TimeSpan Of(IEnumerable<int> ids)
    {
        var ticks = 0L;
        foreach (var id in ids.Where(i => i > 0))
        {
            var stat = File.ReadAllText($"/proc/{id}/stat");
            // Fields after the command name, which is in parentheses and may hold spaces: utime and stime are the 12th and 13th.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }

        return TimeSpan.FromSeconds(ticks / TicksPerSecond);
    }
}
