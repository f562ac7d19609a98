/*
 * Feeds RefusalLog a steady stream of refusals from two addresses on a stepped clock and reads the
 * lines it writes through a collecting logger.
 */
using CatRace.Platform.Broker;
using CatRace.Platform.Tests.Support;
using Microsoft.Extensions.Logging;

namespace CatRace.Platform.Tests.Broker;

public sealed class RefusalLogTests
{
    [Fact]
    public void Each_address_gets_at_most_one_line_a_minute_which_counts_what_it_held_back()
    {
        var clock = new SteppedClock();
        var lines = new LineCollector();
        var refusals = new RefusalLog(lines, clock);

        // 500 steps of 100 ms make 50 s, which stays inside the first minute.
        for (var i = 0; i < 500; i++)
        {
            refusals.Refused("10.0.0.1", "a publication");
            refusals.Refused("10.0.0.2", "a subscription");
            clock.Now += TimeSpan.FromMilliseconds(100);
        }

        // 50 s of refusals: one line per address.
        Assert.Equal(2, lines.Lines.Count);
        clock.Now += TimeSpan.FromSeconds(11);
        // Now 61 s after the first refusal. The count of 500 is the 499 held back after the first
        // line plus this one.
        refusals.Refused("10.0.0.1", "a publication");

        Assert.Equal(3, lines.Lines.Count);
        Assert.Contains("10.0.0.1", lines.Lines[2]);
        Assert.Contains("(500 refusal(s)", lines.Lines[2]);
    }


    /// <summary>
    /// Keeps the formatted text, so the tests can check the address and count as written.
    /// </summary>
    private sealed class LineCollector : ILogger<RefusalLog>
    {
        public List<string> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }
}
