namespace CatRace.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The running application: quitting, focus, the external browser and reachability.</summary>
public static class Application
{
    public static bool IsPlaying => GameEngine.HasCurrent;

    public static bool IsFocused => GameEngine.Current.IsFocused;

    /// <summary>The folder for this profile's data (preferences, keys).</summary>
    public static string PersistentDataPath => GameEngine.Current.Options.DataPath;

    /// <summary>Whether the network is reachable; the host keeps this current (tests set it).</summary>
    public static NetworkReachability InternetReachability
    {
        get => GameEngine.Current.Reachability;
        set => GameEngine.Current.Reachability = value;
    }

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void CopyToClipboard(string text) => GameEngine.Current.Backend.SetClipboardText(text);

    /// <summary>Asks the engine to stop after this frame.</summary>
    public static void Quit() => GameEngine.Current.RequestQuit();

    /// <summary>Opens a web address in the external browser. Only http and https addresses are opened.</summary>
    public static void OpenURL(string url) => _ = OpenURLAsync(url);

    /// <summary>
    /// Opens a web address in the external browser: true once the browser has taken it, false for an address
    /// that is not http or https or when no browser could start. Completes off the main thread.
    /// </summary>
    public static Task<bool> OpenURLAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return Task.FromResult(false);
        }

        return GameEngine.Current.Backend.OpenUrlAsync(uri);
    }
}
