namespace AppPlayerView;

/// <summary>Finds the Chromium installed on this machine; a browser is never downloaded.</summary>
public static class ChromiumLocator
{
    // Debian's real binary first: its /usr/bin wrapper script adds nothing headless needs.
    private static readonly string[] KnownPaths = ["/usr/lib/chromium/chromium"];
    private static readonly string[] ExecutableNames = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable", "chrome"];

    /// <summary>The configured executable when set (null if it does not exist), else the first one found.</summary>
    public static string? Find(string configuredPath)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath))
            return File.Exists(configuredPath) ? configuredPath : null;

        foreach (var path in KnownPaths)
        {
            if (File.Exists(path))
                return path;
        }

        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var folder in folders)
        {
            foreach (var name in ExecutableNames)
            {
                foreach (var candidate in new[] { Path.Combine(folder, name), Path.Combine(folder, name + ".exe") })
                {
                    if (File.Exists(candidate))
                        return candidate;
                }
            }
        }

        return null;
    }
}
