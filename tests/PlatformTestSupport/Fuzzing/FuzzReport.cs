using System.Collections.Concurrent;

namespace CatRace.PlatformTestSupport;

/// <summary>What a fuzzing run did to the platform: inputs tried, answers by status, and every sign of harm.</summary>
public sealed class FuzzReport(string name)
{
    private const int MaxSamples = 5;

    private readonly ConcurrentDictionary<string, int> outcomes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> samples = new();
    private int tried;
    private int serverErrors;
    private int hangs;

    public string Name { get; } = name;

    public int Tried => tried;

    /// <summary>Answers 500 and above.</summary>
    public int ServerErrors => serverErrors;

    /// <summary>Inputs the platform neither answered nor refused within the time-out.</summary>
    public int Hangs => hangs;

    /// <summary>Honest traffic sent during the run that did not arrive whole and in order.</summary>
    public int Losses { get; set; }

    /// <summary>Lines the platform logged during the run, when counted.</summary>
    public int? LogLines { get; set; }

    /// <summary>True when the platform process was gone after the run.</summary>
    public bool Crashed { get; set; }

    public long ResidentBytesBefore { get; set; }

    public long ResidentBytesAfter { get; set; }

    /// <summary>CPU time the platform used in the idle seconds after the run.</summary>
    public TimeSpan CpuAfter { get; set; }

    public TimeSpan CpuAfterWindow { get; set; }

    public bool Harmless => ServerErrors == 0 && Hangs == 0 && Losses == 0 && !Crashed;

    public void Count(string outcome)
    {
        Interlocked.Increment(ref tried);
        outcomes.AddOrUpdate(outcome, 1, (_, n) => n + 1);
    }

    public void ServerError(string input)
    {
        Interlocked.Increment(ref serverErrors);
        Sample("5xx: " + input);
    }

    public void Hang(string input)
    {
        Interlocked.Increment(ref hangs);
        Sample("hang: " + input);
    }

    /// <summary>Keeps an example of an outcome worth a look that is not harm.</summary>
    public void Note(string input) => Sample(input);

    public IReadOnlyList<string> Samples => samples.ToArray();

    public override string ToString()
    {
        var lines = new List<string>
        {
            $"{Name}: {Tried} inputs, {ServerErrors} server errors, {Hangs} hangs, {Losses} losses, {(Crashed ? "CRASHED" : "no crash")}",
            $"  resident memory {ResidentBytesBefore / 1048576.0:0} MB before, {ResidentBytesAfter / 1048576.0:0} MB after; " +
            $"CPU after: {CpuAfter.TotalSeconds:0.00} s in {CpuAfterWindow.TotalSeconds:0} s idle" + (LogLines is { } logged ? $"; {logged} log lines" : ""),
            "  outcomes: " + string.Join(", ", outcomes.OrderByDescending(o => o.Value).Select(o => $"{o.Key} x{o.Value}")),
        };
        lines.AddRange(Samples.Select(s => "  " + s));
        return string.Join('\n', lines);
    }

    private void Sample(string text)
    {
        if (samples.Count < MaxSamples)
        {
            samples.Enqueue(text.Length > 300 ? text[..300] + "…" : text);
        }
    }
}
