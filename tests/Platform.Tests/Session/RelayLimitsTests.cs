/*
 * Checks what the session relay refuses: malformed session ids and player numbers, actions that
 * are too large or not one JSON object, sends without membership, joins past the member limit,
 * unreadable requests, and settings the host cannot run on. Each test starts its own relay, so
 * session names such as "race" repeat without clashing. A typical test connects, joins, provokes a
 * refusal, then sends a good action and reads the stream. ReadActionsAsync returns actions from
 * the stream's first one, so a refused action that was relayed after all would stand ahead of the
 * good one.
 */
using Grpc.Core;
using Microsoft.Extensions.DependencyInjection;

namespace CatRace.Platform.Tests.Session;

public sealed class RelayLimitsTests
{
    /// <summary>
    /// One bad field is enough for a refusal, the other being valid in each row. The long id is 64
    /// digits plus an x, so 65 characters, one past the longest accepted. A player number has to be
    /// written exactly: "01" is refused although it would parse as 1.
    /// </summary>
    [Theory]
    [InlineData("", "1")]
    [InlineData("has space", "1")]
    [InlineData("../etc", "1")]
    [InlineData("caf\u00e9", "1")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123x", "1")]
    [InlineData("race", "0")]
    [InlineData("race", "5")]
    [InlineData("race", "")]
    [InlineData("race", "01")]
    [InlineData("race", "-1")]
    [InlineData("race", "one")]
    public async Task A_join_with_a_bad_session_id_or_player_number_is_refused(string sessionId, string userId)
    {
        await using var relay = await RelayServer.StartAsync();
        using var client = relay.Connect();
        // StartJoin takes the player number as text, which lets malformed ones through to the
        // relay, and the refusal is read as the status the stream ends with.
        using var stream = client.StartJoin(sessionId, userId);

        var status = await stream.ReadToEndAsync();

        Assert.Equal(StatusCode.InvalidArgument, status.StatusCode);
    }

    [Fact]
    public async Task The_longest_session_id_and_a_hexadecimal_match_id_are_accepted()
    {
        await using var relay = await RelayServer.StartAsync();
        using var client = relay.Connect();
        // The ids have 64 characters, 32 hexadecimal digits, and 36 characters with hyphens. The
        // stream is disposed at the end of each round, so one connection joins three sessions in
        // turn.
        foreach (var id in new[] { new string('a', 64), Guid.NewGuid().ToString("N"), Guid.NewGuid().ToString() })
        {
            using var stream = await client.JoinAsync(id, 4);
            await client.SendAsync(id, 4, ActionTexts.Make(4, 0));
            Assert.Single(await stream.ReadActionsAsync(1));
        }
    }

    [Theory]
    [InlineData("race", "0")]
    [InlineData("race", "5")]
    [InlineData("no such/id", "1")]
    public async Task An_action_with_a_bad_session_id_or_player_number_is_refused(string sessionId, string userId)
    {
        await using var relay = await RelayServer.StartAsync();
        using var client = relay.Connect();
        // Joining first rules out missing membership as the reason in the "race" rows. The client
        // never joins "no such/id", yet InvalidArgument is expected there and not
        // PermissionDenied, so the format check has to win over the membership check.
        using var stream = await client.JoinAsync("race", 1);

        var refused = await Assert.ThrowsAsync<RpcException>(() => client.SendAsync(sessionId, userId, ActionTexts.Make(1, 0)));

        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
    }

    [Theory]
    [InlineData(64 * 1024 + 1)]
    [InlineData(1024 * 1024)]
    public async Task An_action_over_the_size_limit_is_refused_and_relayed_to_no_one(int size)
    {
        await using var relay = await RelayServer.StartAsync();
        using var client = relay.Connect();
        using var stream = await client.JoinAsync("race", 1);
        // Exactly 65,536 characters, which must still pass; the smallest refused case is 65,537.
        // It is made with 1 where the refused action is made with 0, so the two texts differ in
        // more than length.
        var limit = ActionTexts.Make(1, 1, size: 64 * 1024);
        Assert.Equal(64 * 1024, limit.Length);

        var refused = await Assert.ThrowsAsync<RpcException>(() => client.SendAsync("race", 1, ActionTexts.Make(1, 0, size)));
        await client.SendAsync("race", 1, limit);

        Assert.Equal(StatusCode.ResourceExhausted, refused.StatusCode);
        Assert.Equal([limit], await stream.ReadActionsAsync(1));
    }

    /// <summary>
    /// Two objects with a comma between them start and end with the right braces, so looking at the
    /// outer characters alone would let that row through. The leading space shows that surrounding
    /// whitespace is not tolerated either.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{")]
    [InlineData("{\"a\":1},{\"b\":2}")]
    [InlineData("[{\"a\":1}]")]
    [InlineData(" {\"a\":1}")]
    [InlineData("{\"a\":1}]")]
    public async Task An_action_that_is_not_one_json_object_is_refused_so_batches_stay_readable(string action)
    {
        await using var relay = await RelayServer.StartAsync();
        using var client = relay.Connect();
        using var stream = await client.JoinAsync("race", 1);

        var refused = await Assert.ThrowsAsync<RpcException>(() => client.SendAsync("race", 1, action));
        await client.SendAsync("race", 1, ActionTexts.Make(1, 0));

        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
        Assert.Equal([ActionTexts.Make(1, 0)], await stream.ReadActionsAsync(1));
    }

    [Fact]
    public async Task An_action_from_a_connection_without_a_joined_stream_of_that_session_is_refused()
    {
        await using var relay = await RelayServer.StartAsync();
        using var member = relay.Connect();
        using var stranger = relay.Connect();
        using var elsewhere = relay.Connect();
        using var stream = await member.JoinAsync("race", 1);
        using var otherSession = await elsewhere.JoinAsync("other", 2);

        // Three ways to lack membership: no stream at all, a session that nobody has joined, and a
        // stream in a different session. All give PermissionDenied, so the answer does not tell a
        // stranger whether a session exists.
        var cases = new (RelayConnection Client, string Session)[] { (stranger, "race"), (stranger, "nobody-here"), (elsewhere, "race") };
        foreach (var (client, session) in cases)
        {
            var refused = await Assert.ThrowsAsync<RpcException>(() => client.SendAsync(session, 2, ActionTexts.Make(2, 0)));
            Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        }

        // The member's own connection sends for any runner it drives, such as a computer runner.
        await member.SendAsync("race", 3, ActionTexts.Make(3, 0));
        Assert.Equal([ActionTexts.Make(3, 0)], await stream.ReadActionsAsync(1));
    }

    [Fact]
    public async Task A_member_beyond_the_member_limit_is_refused()
    {
        await using var relay = await RelayServer.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:Session:MaxMembers"] = "3",
        });
        // ToList makes the connections once, so the finally block disposes the same objects the
        // test used.
        var clients = Enumerable.Range(0, 4).Select(_ => relay.Connect()).ToList();
        try
        {
            var joined = new List<MemberStream>();
            for (var player = 1; player <= 3; player++)
            {
                joined.Add(await clients[player - 1].JoinAsync("full", player));
            }

            // 4 is a valid player number, so only the lowered limit of three can refuse it, with
            // ResourceExhausted and not InvalidArgument.
            using var extra = clients[3].StartJoin("full", "4");
            var status = await extra.ReadToEndAsync();

            Assert.Equal(StatusCode.ResourceExhausted, status.StatusCode);
            joined.ForEach(s => s.Dispose());
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task Four_players_fill_a_session_and_a_fifth_join_can_only_take_over_a_held_number()
    {
        await using var relay = await RelayServer.StartAsync();
        var clients = Enumerable.Range(0, 5).Select(_ => relay.Connect()).ToList();
        var streams = new List<MemberStream>();
        try
        {
            for (var player = 1; player <= 4; player++)
            {
                streams.Add(await clients[player - 1].JoinAsync("four", player));
            }

            // The session is full and 5 is no valid number, so the fifth client can only ask for a
            // held one. This stream lands at index 4, while the one it replaces stays at index 3
            // and has to end as Aborted.
            streams.Add(await clients[4].JoinAsync("four", 4));
            await clients[0].SendAsync("four", 1, ActionTexts.Make(1, 0));

            for (var i = 0; i < 3; i++)
            {
                Assert.Single(await streams[i].ReadActionsAsync(1));
            }

            Assert.Equal(StatusCode.Aborted, (await streams[3].ReadToEndAsync()).StatusCode);
            Assert.Single(await streams[4].ReadActionsAsync(1));
        }
        finally
        {
            streams.ForEach(s => s.Dispose());
            clients.ForEach(c => c.Dispose());
        }
    }

    [Theory]
    [InlineData("Action")]
    [InlineData("JoinSession")]
    public async Task A_request_that_is_not_a_valid_message_is_refused_as_invalid_and_the_relay_goes_on(string method)
    {
        await using var relay = await RelayServer.StartAsync();
        using var client = relay.Connect();
        // This stream is opened before the garbage and on the same connection, so the action read
        // from it at the end shows that neither was lost to the bad requests.
        using var stream = await client.JoinAsync("after-garbage", 1);
        byte[][] garbage =
        [
            [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F], // a length far beyond the message
            [0x1A, 0x03, 0xC3, 0x28, 0x41],       // text that is not UTF-8
            [0x0B],                               // a group start, never ended
            [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], // an over-long varint
        ];

        foreach (var payload in garbage)
        {
            var status = await client.SendRawAsync(method, payload);
            Assert.Equal(StatusCode.InvalidArgument, status.StatusCode);
        }

        // One of them reads as a message with an unknown field, and is refused for its empty session id instead.
        Assert.InRange(relay.App.Services.GetRequiredService<CatRace.Platform.Session.SessionServiceMethods>().Refused, garbage.Length - 1, garbage.Length);
        await client.SendAsync("after-garbage", 1, ActionTexts.Make(1, 1));
        Assert.Equal([ActionTexts.Make(1, 1)], await stream.ReadActionsAsync(1));
    }

    [Fact]
    public async Task Settings_that_cannot_work_stop_the_host_from_starting()
    {
        // Five members cannot fit player numbers 1 to 4. The exception type is left open, but its
        // message must name the setting so that an operator can find it.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => RelayServer.StartAsync(new Dictionary<string, string?>
        {
            ["Platform:Session:MaxMembers"] = "5",
        }));

        Assert.Contains("MaxMembers", error.Message);
    }
}
