using AppPlayerView;

namespace CatRace.Game.Tests.Ui;

/// <summary>A web view that keeps what it was asked to do, for the menu arithmetic and the page-loaded rule.</summary>
public sealed class RecordingWebView : WebView
{
    public List<string> Scripts { get; } = new();

    public List<string> Loaded { get; } = new();

    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }

    public bool Visible { get; private set; }

    public Action<string>? Callback { get; private set; }

    public override bool IsExternal => false;

    public override void Init(Action<string> onLoaded) => Callback = onLoaded;

    public override void SetMargins(int left, int top, int right, int bottom) => Margins = (left, top, right, bottom);

    public override void LoadURL(string url) => Loaded.Add(url);

    public override void SetVisibility(bool visible) => Visible = visible;

    public override void EvaluateJS(string js) => Scripts.Add(js);

    /// <summary>What the browser does when a page finished loading.</summary>
    public void FinishLoading(string url) => Callback?.Invoke(url);
}
