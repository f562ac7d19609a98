namespace Api;

/// <summary>One queued request; its <see cref="Url"/> is also the identity the queue refuses duplicates by.</summary>
public sealed class ConnectData
{
    public ConnectType ConnectType = ConnectType.Post;
    public string Url = "";
    public Dictionary<string, string> Parameters = new();
    /// <summary>A transport failure offers a retry (true) or fails the whole queue at once (false).</summary>
    public bool IsRetrySelect = true;
    /// <summary>False makes the start and end events silent (no connecting indicator).</summary>
    public bool IsShowConnecting = true;
    /// <summary>A failure raises the retry offer (true) or retries silently (false).</summary>
    public bool IsShowErrorMessage = true;
    /// <summary>Puts the request at the front of the queue.</summary>
    public bool IsInterrupt;
    public ResponseParser ResponseParser = null!;
    public ResponseCheck ResponseCheck = new();
    public Action<Response?>? Succeeded;
    public Action<string>? Failed;
    /// <summary>A server error sends the player back to the title after its dialog.</summary>
    public bool IsErrorTitleBack = true;

    public bool IsConnectGet() => ConnectType == ConnectType.Get;

    public bool IsConnectPost() => !IsConnectGet();

    public void OnSucceeded(Response? response) => Succeeded?.Invoke(response);

    public void OnFailed(string text) => Failed?.Invoke(text);
}
