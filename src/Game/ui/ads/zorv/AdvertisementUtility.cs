using System.Security.Cryptography;
using System.Text;

namespace ZORV.Advertisement;

public static class AdvertisementUtility
{
    private const string MachineIdFile = "/etc/machine-id";

    /// <summary>MD5 of the UTF-8 bytes in lower-case hexadecimal, 32 characters.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The banner SDK names test devices by this digest; nothing secret rests on it.")]
    public static string CreateMd5Sum(string strToEncrypt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt))).PadLeft(32, '0');

    /// <summary>The id under which the banner SDK knows this device as a test device (the machine's id on the desktop).</summary>
    public static string TestDeviceIdCratetor()
    {
        string deviceId = File.Exists(MachineIdFile) ? File.ReadAllText(MachineIdFile).Trim() : Environment.MachineName;
        return CreateMd5Sum(deviceId).ToUpperInvariant();
    }
}
