using System.Runtime.CompilerServices;
using System.Text;
using CatRace.Platform.Session;

namespace CatRace.Platform.Tests.Session;

public sealed class ActionLogTests
{
    [Fact]
    public void Actions_every_member_has_read_are_let_go_and_a_lagging_member_keeps_its_whole_stretch()
    {
        var log = new ActionLog(maxBehind: 512);
        var early = AppendUnreferenced(log, oldestUnread: 1);

        // A member stays at action 2 while 300 more arrive: all of them are kept for it, in order.
        for (var i = 2; i <= 301; i++)
        {
            log.Append(Text(i), oldestUnread: 2);
        }

        Assert.All(Enumerable.Range(2, 300), i => Assert.Equal(Text(i), log.Read(i).Action));

        // Once it has read everything, the next append lets the read ones go.
        log.Append(Text(302), oldestUnread: 302);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(early.IsAlive);
        Assert.Null(log.Read(1).Action);
        Assert.Null(log.Read(200).Action);
        Assert.Equal(Text(302), log.Read(302).Action);
        Assert.Equal(302, log.Last);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference AppendUnreferenced(ActionLog log, long oldestUnread)
    {
        var action = Text(1);
        log.Append(action, oldestUnread);
        return new WeakReference(action);
    }

    private static byte[] Text(int number) => Encoding.UTF8.GetBytes($"{{\"n\":{number}}}");
}
