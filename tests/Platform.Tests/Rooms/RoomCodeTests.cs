using CatRace.Platform.Rooms;

namespace CatRace.Platform.Tests.Rooms;

public sealed class RoomCodeTests
{
    [Fact]
    public void New_codes_are_six_characters_without_look_alikes_and_spread_over_the_whole_alphabet()
    {
        var codes = Enumerable.Range(0, 3000).Select(_ => RoomCode.New()).ToList();

        Assert.All(codes, c => Assert.Matches("^[A-HJKMNP-Z2-9]{6}$", c));
        Assert.All(codes, c => Assert.DoesNotContain(c, ch => "0O1IL".Contains(ch)));
        // 18 000 draws from 31 characters: a character never drawn, or one drawn far too often, is a broken generator.
        var counts = codes.SelectMany(c => c).GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(RoomCode.Alphabet.Length, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 18_000 / 31 / 2, 18_000 / 31 * 2));
        // Consecutive codes share nothing: the next code cannot be read off the last.
        var sameFirst = codes.Zip(codes.Skip(1)).Count(p => p.First[0] == p.Second[0]);
        Assert.InRange(sameFirst, 0, 3000 / 31 * 3);
        // 3000 draws from 31^6 codes repeat one about once in 200 runs; a stuck generator repeats thousands.
        Assert.InRange(codes.Count - codes.Distinct().Count(), 0, 2);
    }

    [Theory]
    [InlineData("ABC234", "ABC234")]
    [InlineData("abc234", "ABC234")]
    [InlineData(" abc-234 ", "ABC234")]
    [InlineData("A B C 2 3 4", "ABC234")]
    [InlineData("zz99xy", "ZZ99XY")]
    public void A_typed_code_is_read_whatever_its_case_spaces_and_hyphens(string typed, string expected)
    {
        Assert.True(RoomCode.TryNormalize(typed, out var code));
        Assert.Equal(expected, code);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ABC23")]
    [InlineData("ABC2345")]
    [InlineData("ABC0O1")]
    [InlineData("ABCIL2")]
    [InlineData("ABC23'")]
    [InlineData("ÄBC234")]
    [InlineData("ABC２34")]
    [InlineData("ABC234\n")]
    [InlineData("------------------------------------ABC234")]
    public void Anything_else_is_not_a_code(string? typed)
    {
        Assert.False(RoomCode.TryNormalize(typed, out var code));
        Assert.Null(code);
    }
}
