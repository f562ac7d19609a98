/*
 * Checks the two event buses without any connector or server: callbacks are recorded in a list or
 * a counter and compared after a raise. A raise works on the subscribers present when it began, so
 * changes made by a callback count from the next raise. Subscribing and unsubscribing must also
 * hold up when several threads do it at once. The error code numbers are pinned too, because they
 * travel over the bus as plain integers.
 */
using Api;

namespace CatRace.Game.Tests.Api;

public sealed class EventBusTests
{
    [Fact]
    public void Raising_without_subscribers_does_nothing()
    {
        var bus = new EventBus();
        bus.ConnectReserve("u");
        bus.ConnectStart(false);
        bus.ConnectShutDownError(-3, "", "");
        new AppPlayerView.EventBus().MenuChanged(null, null);
    }

    [Fact]
    public void A_callback_added_during_a_raise_is_called_from_the_next_raise_on()
    {
        var bus = new EventBus();
        var calls = new List<string>();
        void Late(bool silent) => calls.Add("late");
        void First(bool silent)
        {
            calls.Add("first");
            // Subscribes in the middle of a raise, so the first raise must record "first" alone.
            bus.SubscribeConnectStart(Late);
        }

        bus.SubscribeConnectStart(First);
        bus.ConnectStart(false);
        Assert.Equal(["first"], calls);

        // Taken off before the second raise, since it would otherwise run again and subscribe the
        // late callback a second time.
        bus.UnsubscribeConnectStart(First);
        bus.ConnectStart(false);
        Assert.Equal(["first", "late"], calls);
    }

    [Fact]
    public void A_callback_removed_during_a_raise_still_runs_in_that_raise_but_not_after()
    {
        var bus = new EventBus();
        var calls = new List<int>();
        // Kept in a variable because the first callback must remove the very delegate that is
        // subscribed further down.
        Action<int> second = code => calls.Add(2);
        bus.SubscribeErrorReconnect(code =>
        {
            calls.Add(1);
            bus.UnsubscribeErrorReconnect(second);
        });
        bus.SubscribeErrorReconnect(second);

        bus.ErrorReconnect(0);
        bus.ErrorReconnect(0);

        // The first raise gives 1 and 2, although 2 is removed while it runs. The second gives
        // only 1.
        Assert.Equal([1, 2, 1], calls);
    }

    [Fact]
    public void Each_event_reaches_its_own_subscribers_with_its_arguments()
    {
        var bus = new EventBus();
        var seen = new List<string>();
        bus.SubscribeConnectReserve(url => seen.Add($"reserve {url}"));
        bus.SubscribeConnectEnd(silent => seen.Add($"end {silent}"));
        bus.SubscribeErrorEndConnect(message => seen.Add($"endConnect {message}"));
        bus.SubscribeConnectShutDownError((code, message, title) => seen.Add($"shutdown {code} {message}|{title}"));
        bus.SubscribeConnectErrorRetry((code, message, title) => seen.Add($"retry {code} {message}|{title}"));

        bus.ConnectReserve("me.login");
        bus.ConnectEnd(true);
        bus.ErrorEndConnect("bye");
        bus.ConnectShutDownError((int)eErrorCode.RETRY_MAX, "", "");
        bus.ConnectErrorRetry((int)eErrorCode.TIMEOUT, "m", "t");
        // Nobody subscribes to this event, so it must leave no trace. An entry for it would mean
        // that it reached another event's subscribers.
        bus.ConnectCommonError(1, "", "");

        Assert.Equal(["reserve me.login", "end True", "endConnect bye", "shutdown -3 |", "retry -1 m|t"], seen);
    }

    [Fact]
    public void Concurrent_subscribers_are_never_lost()
    {
        var bus = new EventBus();
        int calls = 0;
        const int threads = 8, each = 2000;

        // Eight workers add 2000 callbacks each, so one raise must count 16000. An unsynchronised
        // read and write of the subscriber list would lose some.
        Parallel.For(0, threads, _ =>
        {
            for (int i = 0; i < each; i++)
                bus.SubscribeConnectReserve(url => Interlocked.Increment(ref calls));
        });
        bus.ConnectReserve("x");

        Assert.Equal(threads * each, calls);
    }

    [Fact]
    public void Concurrent_unsubscribes_leave_exactly_the_rest()
    {
        var bus = new AppPlayerView.EventBus();
        int calls = 0;
        var handlers = Enumerable.Range(0, 4000)
            .Select(_ => (AppPlayerView.Events.OnMenuHideCompleted)(m => Interlocked.Increment(ref calls)))
            .ToArray();
        foreach (var h in handlers)
            bus.SubscribeMenuHideCompleted(h);

        // Removes the handlers at even positions in parallel: 2000 of the 4000 go and 2000 must
        // still answer.
        Parallel.ForEach(handlers.Where((_, i) => i % 2 == 0), bus.UnsubscribeMenuHideCompleted);
        bus.MenuHideCompleted(null!);

        Assert.Equal(2000, calls);
    }

    [Theory]
    [InlineData(eErrorCode.RETRY_MAX, -3)]
    [InlineData(eErrorCode.NETWORK, -2)]
    [InlineData(eErrorCode.TIMEOUT, -1)]
    [InlineData(eErrorCode.COMMON, 100500)]
    [InlineData(eErrorCode.COMMON_BACK_TITLE, 100501)]
    public void Error_codes_have_their_wire_values(eErrorCode code, int value) => Assert.Equal(value, (int)code);
}
