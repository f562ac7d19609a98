/*
 * Feeds header blocks written in hex to HpackDecoder and checks the fields it reports, the size
 * and count of its dynamic table, and the error it throws. The decoder keeps its table between
 * calls, so tests that span several blocks use one decoder and depend on their order. Each bad
 * block gets a fresh decoder. The Fields sink records what the decoder hands over.
 */
using CatRace.Platform.Session.Http2;

namespace CatRace.Platform.Tests.Session;

/// <summary>The relay's header decoder against the published examples, and the blocks it must refuse.</summary>
public sealed class HpackDecoderTests
{
    // Three requests on one connection, as plain literals and as Huffman-coded ones: after each, the fields and
    // the dynamic table's size. Later blocks refer to the entries the earlier ones added.
    [Theory]
    [InlineData("828684410f7777772e6578616d706c652e636f6d", "828684be58086e6f2d6361636865", "828785bf400a637573746f6d2d6b65790c637573746f6d2d76616c7565")]
    [InlineData("828684418cf1e3c2e5f23a6ba0ab90f4ff", "828684be5886a8eb10649cbf", "828785bf408825a849e95ba97d7f8925a849e95bb8e8b4bf")]
    public void Decodes_a_connection_of_requests_with_its_dynamic_table(params string[] blocks)
    {
        // One expected result serves both rows, since Huffman coding changes the bytes but not the
        // fields.
        string[][] expected =
        [
            [":method: GET", ":scheme: http", ":path: /", ":authority: www.example.com"],
            [":method: GET", ":scheme: http", ":path: /", ":authority: www.example.com", "cache-control: no-cache"],
            [":method: GET", ":scheme: https", ":path: /index.html", ":authority: www.example.com", "custom-key: custom-value"],
        ];
        // An entry counts its name, its value and 32 more: 10 + 15 + 32 = 57 for :authority, then
        // 13 + 8 + 32 = 53 makes 110, and 10 + 12 + 32 = 54 makes 164.
        int[] sizes = [57, 110, 164];
        var decoder = new HpackDecoder(4096);

        for (var i = 0; i < blocks.Length; i++)
        {
            // A new sink for each block keeps earlier fields out of the comparison.
            var fields = new Fields();
            decoder.Decode(Convert.FromHexString(blocks[i]), fields);
            Assert.Equal(expected[i], fields.All);
            Assert.Equal(sizes[i], decoder.TableSize);
        }
    }

    [Fact]
    public void Evicts_the_oldest_entries_and_follows_size_updates()
    {
        var decoder = new HpackDecoder(100);
        var fields = new Fields();

        // Two entries of 32 + 3 + 30 bytes do not fit in 100: the first goes.
        decoder.Decode(Convert.FromHexString("4003616161" + "1e" + new string('6', 60)), fields);
        // 03 and 626262 give the name "bbb", 1e the length 30, and sixty sixes are thirty bytes of
        // "f".
        decoder.Decode(Convert.FromHexString("4003626262" + "1e" + new string('6', 60)), fields);
        Assert.Equal(1, decoder.TableCount);
        // BE is index 62, the first after the 61 static entries and so the newest dynamic one.
        decoder.Decode([0xBE], fields);
        Assert.Equal("bbb: " + new string('f', 30), fields.All[^1]);

        // A size update to 0 empties the table; index 62 is then nothing.
        decoder.Decode([0x20], fields);
        Assert.Equal(0, decoder.TableCount);
        Assert.Equal(ErrorCode.CompressionError, Assert.Throws<ConnectionError>(() => decoder.Decode([0xBE], fields)).Code);
    }

    /// <summary>
    /// "400161" opens a literal named "a", leaving its value as the only fault. The size update
    /// 3fe21f reads as 31 + 98 + 31 × 128 = 4097, one over the 4096 allowed.
    /// </summary>
    public static TheoryData<string, string> BadBlocks() => new()
    {
        { "index 0", "80" },
        { "an index past the dynamic table", "be" },
        { "an index far past every table", "ff8080808001" },
        { "a table size update over the size allowed", "3fe21f" },
        { "a table size update after a field", "8220" },
        { "a string longer than the block", "4005616263" },
        { "an integer cut short", "ff" },
        { "a literal whose value is missing", "400161" },
        { "Huffman padding that is not all ones", "400161" + "81" + "00" },
        { "Huffman padding of a whole byte", "400161" + "82" + "1fff" },
        { "the end-of-string code inside a string", "400161" + "84" + "ffffffff" },
    };

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public void Refuses_a_bad_block_as_a_compression_error(string what, string block)
    {
        // The table starts empty, so index 62 points at nothing.
        var decoder = new HpackDecoder(4096);

        var error = Assert.Throws<ConnectionError>(() => decoder.Decode(Convert.FromHexString(block), new Fields()));

        // The row's description is the failure message, which tells which block was accepted with
        // the wrong code.
        Assert.True(error.Code == ErrorCode.CompressionError, what);
    }

    private sealed class Fields : IHeaderSink
    {
        public List<string> All { get; } = [];

        /// <summary>
        /// Fields are kept in the order they arrive, repeats included.
        /// </summary>
        public void OnHeader(string name, string value) => All.Add($"{name}: {value}");
    }
}
