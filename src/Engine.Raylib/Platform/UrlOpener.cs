using System.Diagnostics;

namespace CatRace.Engine.Raylib.Platform;

/// <summary>Opens web addresses in the user's browser, passing the address as one argument (never through a shell).</summary>
internal static class UrlOpener
{
    public static void Open(Uri url)
    {
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            // Only web pages: another scheme (file:, a custom handler) would launch local programs.
            Log.Warning($"Not opening '{url}': only http and https addresses open in the browser.");
            return;
        }

        var start = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open '{url}' in the browser: {e.Message}");
        }
    }

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
