/*
 * Pins the small extension methods for text, dictionaries and sequences, and the colour log and
 * vibration helpers. The text and sequence tests compare return values or collected items
 * directly. The last two helpers are observed from outside, through the log lines the base class
 * captures and through the device's Vibrated event. TrackedSequence is a hand-written source that
 * records whether its enumerator was disposed.
 */
using App;
using CatRace.Engine;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.App;

public class UtilityTests : GameTestBase
{
    /// <summary>
    /// The last piece takes what is left, so seven letters cut by three end in a single g. An exact
    /// multiple gives no empty piece at the end, and empty text gives no pieces at all.
    /// </summary>
    [Theory]
    [InlineData("abcdefg", 3, new[] { "abc", "def", "g" })]
    [InlineData("abcdef", 3, new[] { "abc", "def" })]
    [InlineData("ab", 5, new[] { "ab" })]
    [InlineData("", 3, new string[0])]
    public void SubstringAtCount_cuts_into_pieces(string text, int count, string[] expected) =>
        Assert.Equal(expected, text.SubstringAtCount(count));

    /// <summary>
    /// The result is not enumerated here, so the exception must come from the call itself; a lazily
    /// evaluated version would fail this test.
    /// </summary>
    [Fact]
    public void SubstringAtCount_needs_a_positive_count() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => "abc".SubstringAtCount(0));

    [Fact]
    public void ToCSV_ends_every_record_with_the_separator()
    {
        var pairs = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };

        Assert.Equal("a,1\nb,2\n", pairs.ToCSV());
        // The first argument goes between key and value, the second after each record including
        // the last. The expected order relies on the dictionary enumerating in insertion order,
        // which it does in practice while nothing is removed.
        Assert.Equal("a=1;b=2;", pairs.ToCSV("=", ";"));
        Assert.Equal("", new Dictionary<string, int>().ToCSV());
    }

    [Fact]
    public void Text_helpers()
    {
        Assert.Equal("one\ntwo\nthree", "one<br>two<br>three".ConvertLineFeedCode());
        Assert.Equal("3 of 4", "{0} of {1}".Formats(3, 4));
        Assert.True(" \t".IsNullOrWhiteSpace());
        Assert.True(((string?)null).IsNullOrWhiteSpace());
        Assert.True("x".IsNotNullOrWhiteSpace());
    }

    [Fact]
    public void ForEach_disposes_the_enumerator_when_the_action_throws()
    {
        var source = new TrackedSequence();

        // The action throws on the third of five items, so the enumerator is still suspended
        // inside its try block. Disposed can then become true only if ForEach disposes the
        // enumerator on the way out.
        Assert.Throws<InvalidOperationException>(() => source.ForEach(i => { if (i == 2) throw new InvalidOperationException(); }));
        Assert.True(source.Disposed);
    }

    [Fact]
    public void ForEach_with_index_counts_from_zero()
    {
        var seen = new List<string>();
        string[] letters = ["a", "b", "c"];
        letters.ForEach((i, s) => seen.Add($"{i}{s}"));
        Assert.Equal(["0a", "1b", "2c"], seen);
    }

    /// <summary>
    /// Channels are rounded, not cut: 0.5 * 255 = 127.5 becomes 128, hex 80, and 0.25 * 255 = 63.75
    /// becomes 64, hex 40. Alpha comes last.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "<color=#FF0000FF>")]
    [InlineData(0.5f, 1f, 0.25f, 0f, "<color=#80FF4000>")]
    public void CustomDebug_prefix_is_the_colour_in_upper_case_hex(float r, float g, float b, float a, string expected) =>
        Assert.Equal(expected, CustomDebug.GetPrefix(new Color(r, g, b, a)));

    [Fact]
    public void CustomDebug_wraps_the_text_in_the_colour_tag()
    {
        CustomDebug.Log("hello", new Color(0f, 0f, 1f, 1f));

        Assert.Contains(LogLines, l => l.Text == "<color=#0000FFFF>hello</color>");
    }

    [Fact]
    public void Vibration_reaches_the_device_with_its_duration()
    {
        // Starting from null lets a missing event be told apart from a wrong duration.
        long? vibrated = null;
        Device.Vibrated += ms => vibrated = ms;

        AndroidVibrationUtility.Vibrate(150);

        Assert.Equal(150, vibrated);
    }

    private sealed class TrackedSequence : IEnumerable<int>
    {
        public bool Disposed { get; private set; }

        public IEnumerator<int> GetEnumerator()
        {
            try
            {
                for (int i = 0; i < 5; i++)
                    yield return i;
            }
            finally
            {
                Disposed = true;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
