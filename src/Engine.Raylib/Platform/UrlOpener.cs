using System.Diagnostics;

namespace CatRace.Engine.Raylib.Platform;

/// <summary>Opens web addresses in the user's browser, passing the address as one argument (never through a shell).</summary>
internal static class UrlOpener
{
    /// <summary>An opener still running after this has handed the address to a browser that keeps it.</summary>
    private static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(5);

    /// <summary>True when the opener took the address; false when it could not start or reported a failure.</summary>
    public static async Task<bool> OpenAsync(Uri url)
    {
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            // Only web pages: another scheme (file:, a custom handler) would launch local programs.
            Log.Warning($"Not opening '{url}': only http and https addresses open in the browser.");
            return false;
        }

        var start = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
                return false;
            using var wait = new CancellationTokenSource(AnswerTime);
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }

            // explorer.exe ends with 1 even when it has opened the page.
            if (process.ExitCode == 0 || OperatingSystem.IsWindows())
                return true;
            Log.Warning($"Could not open '{url}' in the browser: {Opener()} ended with {process.ExitCode}.");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open '{url}' in the browser: {e.Message}");
            return false;
        }
    }

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
