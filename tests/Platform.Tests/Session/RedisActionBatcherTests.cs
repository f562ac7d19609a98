using System.Text;
using CatRace.Platform.Session;

namespace CatRace.Platform.Tests.Session;

public sealed class RedisActionBatcherTests
{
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

    public static TheoryData<string, byte[]> NotBatches()
    {
        var whole = RedisActionBatcher.Join([Encoding.UTF8.GetBytes("{\"a\":1}"), Encoding.UTF8.GetBytes("{\"b\":2}")]);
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

    [Theory]
    [MemberData(nameof(NotBatches))]
    public void A_message_that_is_not_a_whole_batch_is_refused(string kind, byte[] message)
    {
        Assert.False(RedisActionBatcher.TrySplit(message, []), kind);
    }
}
