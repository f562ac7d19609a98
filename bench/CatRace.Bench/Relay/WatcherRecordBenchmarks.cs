using BenchmarkDotNet.Attributes;
using CatRace.Platform.Session;

namespace CatRace.Bench.Relay;

/// <summary>
/// What keeping a matched race for its spectators adds to the relay's delivery of one action: the session's own
/// log append (the baseline, measured in the same run) against the append with the spectators' record beside it,
/// and against a race without spectators' record (a race against computer runners), which must cost nothing.
/// <c>dotnet run -c Release --project bench/CatRace.Bench -- --filter *WatcherRecord*</c>
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn, MaxColumn]
public class WatcherRecordBenchmarks
{
    /// <summary>About a whole race of four: its sends, a little more than the 300 characters of three commands each.</summary>
    private const int Actions = 3000;

    private readonly SessionOptions limits = new();
    private readonly byte[] action = new byte[320];
    private ActionLog log = null!;
    private RaceAudience audience = null!;

    [IterationSetup]
    public void NewRace()
    {
        log = new ActionLog(limits.QueueCapacity);
        audience = new RaceAudience(limits);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Actions)]
    public long LogOnly()
    {
        long last = 0;
        for (var i = 1; i <= Actions; i++)
        {
            // Every member has read everything before: the log lets go as it goes, as in a race.
            last = log.Append(action, i).Sequence;
        }

        return last;
    }

    [Benchmark(OperationsPerInvoke = Actions)]
    public long LogAndClosedRecord()
    {
        long last = 0;
        for (var i = 1; i <= Actions; i++)
        {
            last = log.Append(action, i).Sequence;
            audience.Record(last, action);
        }

        return last;
    }

    [Benchmark(OperationsPerInvoke = Actions)]
    public long LogAndOpenRecord()
    {
        audience.Open();
        long last = 0;
        for (var i = 1; i <= Actions; i++)
        {
            last = log.Append(action, i).Sequence;
            audience.Record(last, action);
        }

        return last;
    }
}
