using CatRace.Platform.Session;

namespace CatRace.Platform.Tests.Session;

public sealed class StreamWakeTests
{
    [Theory]
    [InlineData(1, 20_000)]
    [InlineData(4, 5_000)]
    [InlineData(12, 2_000)]
    public async Task A_raise_after_the_stream_last_woke_is_never_lost(int senders, int raisesEach)
    {
        var wake = new StreamWake();
        long published = 0;
        var total = (long)senders * raisesEach;

        var stream = Task.Run(async () =>
        {
            var wakes = 0;
            while (Interlocked.Read(ref published) < total)
            {
                // A lost raise leaves the stream asleep with work published: the deadline turns that into a failure.
                await wake.WaitAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(15));
                wakes++;
            }

            return wakes;
        });
        await Task.WhenAll(Enumerable.Range(0, senders).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < raisesEach; i++)
            {
                Interlocked.Increment(ref published);
                wake.Raise();
            }
        })));

        // Raises that land while the stream is awake fold into one wake; none wakes it twice.
        Assert.InRange(await stream, 0, total);
    }

    [Fact]
    public async Task A_raise_before_the_wait_is_kept_once()
    {
        var wake = new StreamWake();
        wake.Raise();
        wake.Raise();

        Assert.True(wake.WaitAsync().AsTask().IsCompleted);
        var next = wake.WaitAsync().AsTask();
        Assert.False(next.IsCompleted);

        wake.Raise();
        await next.WaitAsync(TimeSpan.FromSeconds(15));
    }
}
