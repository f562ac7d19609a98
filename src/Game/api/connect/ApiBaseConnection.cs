using CatRace.Engine;

namespace Api;

/// <summary>
/// One HTTP exchange as a wait object: the request routine yields it, and the engine polls it once per
/// frame until it succeeds, fails or runs out of its 60 s of real time.
/// </summary>
public abstract class ApiBaseConnection : CustomYieldInstruction
{
    public const float m_timeoutInterval = 60f;

    private HttpExchange? m_webRequest;
    private readonly float m_timeoutTime;

    protected ApiBaseConnection(HttpClient client, HttpRequestMessage request, Dictionary<string, string> headers)
    {
        HttpExchange.SetHeaders(request, headers);
        m_webRequest = HttpExchange.Send(client, request);
        m_timeoutTime = Time.RealtimeSinceStartup + m_timeoutInterval;
    }

    public ApiConnectionState State { get; private set; } = ApiConnectionState.Wait;

    public override bool KeepWaiting
    {
        get
        {
            if (State == ApiConnectionState.Wait)
                Poll();
            return State == ApiConnectionState.Wait;
        }
    }

    public bool IsStateSuccess() => State == ApiConnectionState.Success;

    public bool IsStateFailed() => State == ApiConnectionState.Failed;

    public bool IsStateTimeout() => State == ApiConnectionState.Timeout;

    public string? GetText() => m_webRequest?.Text;

    public string GetErrorText() => m_webRequest?.Error ?? "";

    public string GetUrl() => m_webRequest?.Url ?? "";

    public void Clear()
    {
        m_webRequest?.Dispose();
        m_webRequest = null;
    }

    private void Poll()
    {
        if (m_webRequest is null)
            State = ApiConnectionState.Failed;
        else if (m_webRequest.IsDone && m_webRequest.Error.Length > 0 && m_webRequest.Text.Length == 0)
            State = ApiConnectionState.Failed;
        else if (m_webRequest.IsDone)
            State = ApiConnectionState.Success;
        else if (Time.RealtimeSinceStartup >= m_timeoutTime)
        {
            State = ApiConnectionState.Timeout;
            m_webRequest.Dispose();
        }
    }
}

/// <summary>A GET with its one parameter as the query.</summary>
public sealed class ApiGetConnection(HttpClient client, string url, Dictionary<string, string> parameters, Dictionary<string, string> headers)
    : ApiBaseConnection(client, new HttpRequestMessage(HttpMethod.Get, WithQuery(url, parameters)), headers)
{
    /// <summary>The URL with "?key=value" pairs joined by "&amp;", values percent-encoded.</summary>
    public static string WithQuery(string url, Dictionary<string, string> parameters) =>
        parameters.Count == 0
            ? url
            : url + "?" + string.Join("&", parameters.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
}

/// <summary>A POST of a URL-encoded form; no parameters give an empty form.</summary>
public sealed class ApiPostConnection(HttpClient client, string url, Dictionary<string, string> parameters, Dictionary<string, string> headers)
    : ApiBaseConnection(client, new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(parameters) }, headers);
