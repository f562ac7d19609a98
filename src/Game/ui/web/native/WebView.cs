using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// The native web view: a page drawn over the game inside pixel margins, reporting each finished load.
/// </summary>
public abstract class WebView : Behaviour
{
    /// <summary>True when pages open in the external browser instead of inside the game.</summary>
    public abstract bool IsExternal { get; }

    /// <summary>Starts afresh, opaque, with the default user agent; <paramref name="onLoaded"/> becomes the only page-loaded callback.</summary>
    public abstract void Init(Action<string> onLoaded);

    /// <summary>Margins from the screen's edges, in pixels.</summary>
    public abstract void SetMargins(int left, int top, int right, int bottom);

    public abstract void LoadURL(string url);

    public abstract void SetVisibility(bool visible);

    public abstract void EvaluateJS(string js);
}
