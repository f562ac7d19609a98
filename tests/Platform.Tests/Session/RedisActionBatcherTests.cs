/*
 * Checks that Join and TrySplit undo each other, that TrySplit refuses malformed messages, and
 * that RedisActionBatcher passes on each action once and in its sender's order. No Redis server is
 * involved: the batcher gets a callback that joins each batch and puts it in a local queue. The
 * concurrency test then splits the queued batches again to count and compare their actions.
 */
using System.Collections.Concurrent;
using System.Text;
using CatRace.Platform.Session;
using Microsoft.Extensions.Logging.Abstractions;

namespace CatRace.Platform.Tests.Session;

public sealed class RedisActionBatcherTests
{
    /// <summary>
    /// The rows cover a single action, a very short one beside one with escapes, and 300 of growing
    /// length, the last ones too long for a one-byte length.
    /// </summary>
    public static TheoryData<string[]> Batches => new()
    {
        { ["{\"a\":1}"] },
        { ["{\"a\":1}", "{}", "{\"b\":\"#!\\u0000\"}"] },
        { [.. Enumerable.Range(0, 300).Select(i => $"{{\"n\":{i},\"pad\":\"{new string('x', i)}\"}}")] },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void A_batch_splits_into_its_actions_in_their_order(string[] texts)
    {
        var batch = RedisActionBatcher.Join([.. texts.Select(Encoding.UTF8.GetBytes)]);
        var actions = new List<byte[]>();

        Assert.True(RedisActionBatcher.TrySplit(batch, actions));
        Assert.Equal(texts, actions.Select(Encoding.UTF8.GetString));
    }

    /// <summary>
    /// The rows hand over 5,000, 12,000 and 20,000 actions in total.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 5_000)]
    [InlineData(3, 4, 1_000)]
    [InlineData(50, 4, 100)]
    public async Task Every_action_handed_over_leaves_once_in_a_batch_of_its_session_in_each_senders_order(int sessions, int sendersEach, int actionsEach)
    {
        var races = Enumerable.Range(0, sessions).Select(i => new RaceSession($"race-{i}", new SessionOptions())).ToArray();
        // The callback may run on another thread than the test, hence the concurrent queue and the
        // interlocked counter.
        var published = new ConcurrentQueue<(RaceSession Session, byte[] Batch)>();
        var batches = 0;
        using (var batcher = new RedisActionBatcher((session, actions) =>
               {
                   // Joining here turns the actions into bytes before the callback returns, so the
                   // test does not rely on the list afterwards.
                   published.Enqueue((session, RedisActionBatcher.Join(actions)));
                   Interlocked.Increment(ref batches);
               }, NullLogger.Instance))
        {
            // Each sender is one task, so its own numbers have a fixed order; actions of different
            // senders may mix freely.
            await Task.WhenAll(races.SelectMany(race => Enumerable.Range(1, sendersEach).Select(sender => Task.Run(() =>
            {
                for (var n = 0; n < actionsEach; n++)
                {
                    batcher.Add(race, Encoding.UTF8.GetBytes($"{{\"s\":{sender},\"n\":{n}}}"));
                }
            }))));

            // Handed over without waiting: give the flusher until a deadline to send the last of them.
            var total = sessions * sendersEach * actionsEach;
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            while (published.Sum(p => Count(p.Batch)) < total)
            {
                // When the deadline passes, the delay throws and fails the test instead of looping
                // for ever.
                await Task.Delay(10, deadline.Token);
            }
        }

        foreach (var race in races)
        {
            var actions = new List<byte[]>();
            // The queue keeps the order of publishing and all splits add to one list, so order is
            // also checked across batches.
            foreach (var (_, batch) in published.Where(p => p.Session == race))
            {
                Assert.True(RedisActionBatcher.TrySplit(batch, actions));
            }

            var texts = actions.Select(Encoding.UTF8.GetString).ToList();
            // The total catches lost and doubled actions before the order is compared.
            Assert.Equal(sendersEach * actionsEach, texts.Count);
            foreach (var sender in Enumerable.Range(1, sendersEach))
            {
                // The comma ends the number in the prefix, so sender 1 would not match sender 10.
                Assert.Equal(Enumerable.Range(0, actionsEach).Select(n => $"{{\"s\":{sender},\"n\":{n}}}"),
                    texts.Where(t => t.StartsWith($"{{\"s\":{sender},", StringComparison.Ordinal)));
            }
        }

        Assert.InRange(batches, 1, sessions * sendersEach * actionsEach);
    }

    /// <summary>
    /// A batch that cannot be split counts as 0, so the total is not reached and the deadline fails
    /// the test.
    /// </summary>
    private static int Count(byte[] batch)
    {
        var actions = new List<byte[]>();
        return RedisActionBatcher.TrySplit(batch, actions) ? actions.Count : 0;
    }

    public static TheoryData<string, byte[]> NotBatches()
    {
        var whole = RedisActionBatcher.Join([Encoding.UTF8.GetBytes("{\"a\":1}"), Encoding.UTF8.GetBytes("{\"b\":2}")]);
        // Works on a copy, because the two cut rows still need the intact batch.
        var negative = (byte[])whole.Clone();
        negative[4] = 0x80;
        return new()
        {
            { "a notice", Encoding.UTF8.GetBytes("!seats 3 6") },
            { "a bare action", Encoding.UTF8.GetBytes("{\"a\":1}") },
            { "cut inside a length", whole[..3] },
            { "cut inside an action", whole[..^1] },
            { "a negative length", negative },
            { "empty", [] },
        };
    }

    /// <summary>
    /// In the row cut inside an action only the last byte is missing, so one complete action at the
    /// front is not enough to be accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotBatches))]
    public void A_message_that_is_not_a_whole_batch_is_refused(string kind, byte[] message)
    {
        Assert.False(RedisActionBatcher.TrySplit(message, []), kind);
    }
}
