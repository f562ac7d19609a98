/*
 * Pins down the cipher beneath the encrypted preferences: a known answer, the padding rule, the
 * base64 text form and the behaviour on bad input. Blocks are 32 bytes long and chained, and a
 * partial last block is filled with zeros. Failures are logged and give an empty or zeroed result;
 * they do not throw.
 */
using System.Text;
using App;
using Microsoft.Extensions.Logging;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.App;

public class EncryptTests : GameTestBase
{
    /// <summary>
    /// Both strings are 32 ASCII characters, hence 32 bytes, the size needed for the key and for
    /// one block.
    /// </summary>
    private const string Key = "K3yForTest5Only0K3yForTest5Only0";
    private const string Iv = "IvForTests0nly12IvForTests0nly12";

    [Fact]
    public void Rijndael_256_matches_the_known_answer()
    {
        byte[] key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c762e7160f38b4da56a784d9045190cfe");
        byte[] plain = Convert.FromHexString("3243f6a8885a308d313198a2e03707344a4093822299f31d0082efa98ec4e6c8");
        byte[] expected = Convert.FromHexString("a49406115dfb30a40418aafa4869b7c6a886ff31602a7dd19c889dc64f7e4e7a");
        byte[] zeroIv = new byte[32]; // one block in CBC with a zero IV is the plain block cipher

        Assert.Equal(expected, Encrypt.encryptDataToByte(plain, key, zeroIv));
        Assert.Equal(plain, Encrypt.decryptDataToByte(expected, key, zeroIv));
    }

    /// <summary>
    /// An exact multiple gets no extra block, so 32 stays 32, while 33 grows to 64 and decrypts
    /// with 31 trailing zeros. The length is not stored, so callers must strip the padding
    /// themselves.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 32)]
    [InlineData(31, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 64)]
    [InlineData(64, 64)]
    public void Zero_padding_fills_the_last_block_only_when_it_is_partial(int inputLength, int expectedLength)
    {
        // Counting from 1 keeps zeros out of the input, so they can come only from the padding.
        byte[] input = Enumerable.Range(1, inputLength).Select(i => (byte)i).ToArray();

        byte[] cipher = Encrypt.encryptDataToByte(input, Key, Iv);
        byte[] plain = Encrypt.decryptDataToByte(cipher, Key, Iv);

        Assert.Equal(expectedLength, cipher.Length);
        Assert.Equal(input, plain[..inputLength]);
        Assert.All(plain[inputLength..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Text_round_trips_through_base64()
    {
        string stored = Encrypt.encryptData("ねこレース", Key, Iv);

        // The decrypted text still carries its zero padding, hence the trim.
        Assert.Equal("ねこレース", Encrypt.decryptData(stored, Key, Iv).TrimEnd('\0'));
        // Equal input must give equal output, because the preferences use the encrypted name as
        // the key for finding an entry.
        Assert.Equal(stored, Encrypt.encryptData("ねこレース", Key, Iv));
        Assert.DoesNotContain("ねこ", Encoding.UTF8.GetString(Convert.FromBase64String(stored)));
    }

    [Fact]
    public void A_partial_block_is_logged_and_gives_the_untouched_buffer()
    {
        // 40 bytes are one block and a quarter. The result keeps the input's length and stays all
        // zero, and the log line is informational, not an error.
        byte[] plain = Encrypt.decryptDataToByte(new byte[40], Key, Iv);

        Assert.Equal(new byte[40], plain);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Information && l.Text.Contains("not a whole number of 32-byte blocks"));
    }

    [Fact]
    public void Text_that_is_not_base64_deciphers_to_nothing()
    {
        Assert.Equal("", Encrypt.decryptData("not base64!", Key, Iv));
        Assert.NotEmpty(LogLines);
    }

    [Fact]
    public void An_unusable_key_is_logged_and_enciphers_to_nothing()
    {
        // Five characters are no valid key length, so the result is an empty array.
        Assert.Empty(Encrypt.encryptDataToByte([1, 2, 3], "short", Iv));
        Assert.NotEmpty(LogLines);
    }
}
