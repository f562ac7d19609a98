using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The one web view of the application: shows a page within pixel margins and reports its loads.</summary>
public sealed class WebViewSystem : Behaviour
{
    /// <summary>Called with the address of every page that finished loading.</summary>
    public Action<string>? OnLoadedEvent;

    private WebView m_webView = null!;

    /// <summary>Pixel margins of the web view from the screen's edges.</summary>
    public sealed class WebViewSize
    {
        public int top;
        public int bottom;
        public int side;
    }

    /// <summary>True when pages open in the external browser instead of inside the game.</summary>
    public bool OpensExternally => m_webView.IsExternal;

    public WebView WebView => m_webView;

    public void DisplayWebView(WebViewSize iWebViewSize, string iURL, string iSuffix)
    {
        TamselDebug.Log("Display URL:" + iURL + iSuffix);
        m_webView.Init(OnLoaded);
        m_webView.SetMargins(iWebViewSize.side, iWebViewSize.top, iWebViewSize.side, iWebViewSize.bottom);
        m_webView.LoadURL(iURL + iSuffix);
        m_webView.SetVisibility(true);
    }

    public void EvaluateJS(string js) => m_webView.EvaluateJS(js);

    public void InvisibleWebView() => m_webView.SetVisibility(false);

    public void VisibleWebView() => m_webView.SetVisibility(true);

    public void OnLoaded(string url) => OnLoadedEvent?.Invoke(url);

    protected override void Awake()
    {
        // A web view already on the object (another backend) is used as it is.
        m_webView = GameObject.GetComponent<WebView>() ?? GameObject.AddComponent<ChromiumWebView>();
    }
}
