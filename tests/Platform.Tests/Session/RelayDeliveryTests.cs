using Grpc.Core;

namespace CatRace.Platform.Tests.Session;

public sealed class RelayDeliveryTests
{
    [Fact]
    public async Task Every_member_receives_every_action_including_its_own_in_one_order()
    {
        await using var relay = await RelayServer.StartAsync();
        using var a = relay.Connect();
        using var b = relay.Connect();
        using var c = relay.Connect();
        using var other = relay.Connect();
        using var streamA = await a.JoinAsync("race-1", 1);
        using var streamB = await b.JoinAsync("race-1", 2);
        using var streamC = await c.JoinAsync("race-1", 3);
        using var outsider = await other.JoinAsync("race-2", 1);

        // Three senders at once, each in its own order; the relay picks one order for everyone.
        const int perSender = 40;
        var sent = new[] { (a, 1), (b, 2), (c, 3) }.Select(async s =>
        {
            for (var i = 0; i < perSender; i++)
            {
                await s.Item1.SendAsync("race-1", s.Item2, ActionTexts.Make(s.Item2, i));
            }
        });
        await Task.WhenAll(sent);
        await other.SendAsync("race-2", 1, ActionTexts.Make(1, 900));

        var seenA = await streamA.ReadActionsAsync(3 * perSender);
        var seenB = await streamB.ReadActionsAsync(3 * perSender);
        var seenC = await streamC.ReadActionsAsync(3 * perSender);

        Assert.Equal(seenA, seenB);
        Assert.Equal(seenA, seenC);
        foreach (var sender in new[] { 1, 2, 3 })
        {
            var mine = seenA.Where(t => t.Contains($"\"Data\":\"{sender}:")).ToList();
            Assert.Equal(Enumerable.Range(0, perSender).Select(i => ActionTexts.Make(sender, i)), mine);
        }

        // The other session's member got only its own session's action.
        Assert.Equal([ActionTexts.Make(1, 900)], await outsider.ReadActionsAsync(1));
    }

    [Fact]
    public async Task A_single_queued_action_goes_out_as_it_was_sent()
    {
        await using var relay = await RelayServer.StartAsync();
        using var client = relay.Connect();
        using var stream = await client.JoinAsync("solo", 1);
        var action = ActionTexts.Make(1, 0);

        await client.SendAsync("solo", 1, action);
        await stream.ReadActionsAsync(1);

        Assert.Equal([action], stream.Messages);
    }

    [Fact]
    public async Task Actions_queued_for_a_slow_reader_arrive_batched_as_arrays_in_order()
    {
        await using var relay = await RelayServer.StartAsync();
        using var sender = relay.Connect();
        using var reader = relay.Connect();
        using var senderStream = await sender.JoinAsync("batch", 1);
        using var slow = await reader.JoinAsync("batch", 2);

        // Enough bytes to fill the HTTP/2 window of a reader that is not reading, so its actions queue up.
        var sent = Enumerable.Range(0, 300).Select(i => ActionTexts.Make(1, i, size: 2000)).ToList();
        foreach (var action in sent)
        {
            await sender.SendAsync("batch", 1, action);
        }

        Assert.Equal(sent, await slow.ReadActionsAsync(sent.Count));
        Assert.True(slow.Messages.Count < sent.Count, $"{slow.Messages.Count} messages for {sent.Count} actions");
        Assert.Contains(slow.Messages, m => m.StartsWith('['));
        Assert.Equal(sent, await senderStream.ReadActionsAsync(sent.Count));
    }

    // With no grace the stuck stream is reset while its write is still held back by flow control, as happens
    // when a loaded client starts reading only after the grace ran out; it must still read why it was dropped.
    [Theory]
    [InlineData("5")]
    [InlineData("0")]
    public async Task A_member_that_does_not_read_is_cut_off_without_stalling_the_others(string graceSeconds)
    {
        await using var relay = await RelayServer.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:Session:QueueCapacity"] = "300",
            ["Platform:Session:CutOffGraceSeconds"] = graceSeconds,
        });
        using var a = relay.Connect();
        using var b = relay.Connect();
        using var stuck = relay.Connect();
        using var streamA = await a.JoinAsync("stall", 1);
        using var streamB = await b.JoinAsync("stall", 2);
        using var stuckStream = await stuck.JoinAsync("stall", 3);

        // Far more than the HTTP/2 windows and the queue hold for a member that never reads. The readers keep
        // within a third of the queue of the sender, as a game does, so on a loaded machine neither of them is
        // rightly cut off for reading slower than an unpaced flood; a relay that stalls on the stuck member
        // still leaves them waiting for the first chunk it holds back.
        var sent = Enumerable.Range(0, 1500).Select(i => ActionTexts.Make(1, i, size: 1000)).ToList();
        const int paced = 100;
        for (var from = 0; from < sent.Count; from += paced)
        {
            foreach (var action in sent.Skip(from).Take(paced))
            {
                await a.SendAsync("stall", 1, action);
            }

            var upTo = Math.Min(from + paced, sent.Count);
            await Task.WhenAll(streamA.ReadActionsAsync(upTo), streamB.ReadActionsAsync(upTo)).WaitAsync(RelayServer.Timeout);
        }

        Assert.Equal(sent, streamA.Actions);
        Assert.Equal(sent, streamB.Actions);

        // The stuck member got an unbroken prefix, then the status that says why it was dropped.
        var status = await stuckStream.ReadToEndAsync();
        Assert.Equal(StatusCode.ResourceExhausted, status.StatusCode);
        Assert.True(stuckStream.Actions.Count < sent.Count);
        Assert.Equal(sent.Take(stuckStream.Actions.Count), stuckStream.Actions);

        // A cut-off member's connection is no longer a member, so it may not send.
        var refused = await Assert.ThrowsAsync<RpcException>(() => stuck.SendAsync("stall", 3, ActionTexts.Make(3, 0)));
        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
    }

    [Fact]
    public async Task A_rejoin_with_the_same_player_number_replaces_the_older_stream()
    {
        await using var relay = await RelayServer.StartAsync();
        using var host = relay.Connect();
        using var first = relay.Connect();
        using var second = relay.Connect();
        using var hostStream = await host.JoinAsync("rejoin", 1);
        using var older = await first.JoinAsync("rejoin", 2);
        using var newer = await second.JoinAsync("rejoin", 2);

        var olderStatus = await older.ReadToEndAsync();
        await host.SendAsync("rejoin", 1, ActionTexts.Make(1, 0));

        Assert.Equal(StatusCode.Aborted, olderStatus.StatusCode);
        Assert.Empty(older.Actions);
        Assert.Equal([ActionTexts.Make(1, 0)], await newer.ReadActionsAsync(1));
        var refused = await Assert.ThrowsAsync<RpcException>(() => first.SendAsync("rejoin", 2, ActionTexts.Make(2, 0)));
        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
    }

    [Fact]
    public async Task A_session_id_is_usable_again_after_every_member_left()
    {
        await using var relay = await RelayServer.StartAsync();
        using var client = relay.Connect();
        using (var gone = await client.JoinAsync("again", 1))
        {
            await client.SendAsync("again", 1, ActionTexts.Make(1, 0));
            await gone.ReadActionsAsync(1);
        }

        using var back = await client.JoinAsync("again", 1);
        await client.SendAsync("again", 1, ActionTexts.Make(1, 1));

        Assert.Equal([ActionTexts.Make(1, 1)], await back.ReadActionsAsync(1));
    }
}
