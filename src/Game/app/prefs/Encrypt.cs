using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace App;

/// <summary>
/// Rijndael in CBC mode with zero padding; key and block sizes follow the lengths of the key and IV
/// texts (a 32-character IV gives the 256-bit block). Input that already fills whole blocks gets no
/// padding block. Failures are logged and give what was produced so far.
/// </summary>
public static class Encrypt
{
    public static string encryptData(string text, string key, string iv) =>
        encryptData(Encoding.UTF8.GetBytes(text), key, iv);

    public static string encryptData(byte[] bytes, string key, string iv) =>
        Convert.ToBase64String(encryptDataToByte(bytes, key, iv));

    public static byte[] encryptDataToByte(byte[] bytes, string key, string iv) =>
        encryptDataToByte(bytes, Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv));

    internal static byte[] encryptDataToByte(byte[] bytes, byte[] key, byte[] iv)
    {
        try
        {
            var cipher = CreateCipher(forEncryption: true, key, iv);
            int blockSize = cipher.GetBlockSize();
            int length = (bytes.Length + blockSize - 1) / blockSize * blockSize;
            var padded = new byte[length];
            bytes.CopyTo(padded, 0);
            var output = new byte[length];
            for (int offset = 0; offset < length; offset += blockSize)
                cipher.ProcessBlock(padded, offset, output, offset);
            return output;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            TamselDebug.Log(e.Message);
            return [];
        }
    }

    /// <summary>The deciphered UTF-8 text of Base64 cipher text; empty when the text is not Base64.</summary>
    public static string decryptData(string base64, string key, string iv)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException e)
        {
            TamselDebug.Log(e.Message);
            return "";
        }
        return decryptData(bytes, key, iv);
    }

    public static string decryptData(byte[] bytes, string key, string iv) =>
        Encoding.UTF8.GetString(decryptDataToByte(bytes, key, iv));

    /// <summary>Plain bytes as long as the input; the zero padding stays in them.</summary>
    public static byte[] decryptDataToByte(byte[] bytes, string key, string iv) =>
        decryptDataToByte(bytes, Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv));

    internal static byte[] decryptDataToByte(byte[] bytes, byte[] key, byte[] iv)
    {
        var output = new byte[bytes.Length];
        try
        {
            var cipher = CreateCipher(forEncryption: false, key, iv);
            int blockSize = cipher.GetBlockSize();
            if (bytes.Length % blockSize != 0)
                throw new ArgumentException($"Cipher text of {bytes.Length} bytes is not a whole number of {blockSize}-byte blocks.");
            for (int offset = 0; offset < bytes.Length; offset += blockSize)
                cipher.ProcessBlock(bytes, offset, output, offset);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            TamselDebug.Log(e.Message);
        }
        return output;
    }

    private static CbcBlockCipher CreateCipher(bool forEncryption, byte[] key, byte[] iv)
    {
        var cipher = new CbcBlockCipher(new RijndaelEngine(iv.Length * 8));
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher;
    }
}
