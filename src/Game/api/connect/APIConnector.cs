using System.Collections;
using System.Text.Json;
using App;
using AppPlayerView;
using CatRace.Engine;

namespace Api;

/// <summary>
/// The one queue of requests to the platform's API: sends the head request, waits for it (60 s of real time),
/// parses and checks the answer, then moves on, retries or pauses for the player's answer to an error.
/// Everything here runs on the main thread; the HTTP work itself runs in the background and is polled.
/// </summary>
public sealed class APIConnector : Behaviour, IAPIConnector
{
    private HttpClient m_httpClient = null!;
    private ApiBaseConnection? m_connection;
    private Coroutine? m_routine;
    private bool m_connecting;
    private readonly List<ConnectData> m_connectList = new();
    private bool m_isPause;
    private bool m_IsReceived;

    public bool NowConnecting => m_connecting;

    public int WaitConnectCount => m_connectList.Count;

    /// <summary>True while the queue waits for an answer to an error.</summary>
    public bool IsPause => m_isPause;

    /// <summary>A usable response arrived for the current head.</summary>
    public bool IsReceived => m_IsReceived;

    public void Request(ConnectData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (m_connectList.Exists(queued => queued.Url == data.Url))
            return;

        Binder.EventBus?.ConnectReserve(data.Url);
        if (!data.IsInterrupt)
            m_connectList.Add(data);
        else
            m_connectList.Insert(m_connection is not null ? 1 : 0, data);
    }

    public void ClearConnectAll()
    {
        m_isPause = false;
        DropConnection();
        m_connectList.Clear();
    }

    /// <summary>Sends the head again on the next frame.</summary>
    public void Reconnect()
    {
        m_isPause = false;
        DropConnection();
    }

    protected override void Awake()
    {
        // The queue times requests out itself, in real time, so the client never does.
        m_httpClient = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        GameObject.AddComponent<ConnectErrorDialog>();
    }

    protected override void OnEnable()
    {
        Binder.EventBus?.SubscribeErrorReconnect(ErrorReconnect);
        Binder.EventBus?.SubscribeErrorEndConnect(ErrorEndConnect);
    }

    protected override void OnDisable()
    {
        Binder.EventBus?.UnsubscribeErrorReconnect(ErrorReconnect);
        Binder.EventBus?.UnsubscribeErrorEndConnect(ErrorEndConnect);
    }

    protected override void OnDestroy()
    {
        DropConnection();
        m_httpClient.Dispose();
    }

    protected override void Update()
    {
        if (m_isPause || m_connection is not null || m_connectList.Count == 0)
            return;
        SendHead();
    }

    private void ErrorReconnect(int code) => Reconnect();

    /// <summary>Fails every queued request with the text, in queue order, after the queue is emptied.</summary>
    private void ErrorEndConnect(string message)
    {
        var failed = m_connectList.ToArray();
        ClearConnectAll();
        foreach (var data in failed)
            data.OnFailed(message);
    }

    private void SendHead()
    {
        var head = m_connectList[0];
        m_IsReceived = false;
        m_connecting = true;
        Binder.EventBus?.ConnectStart(!head.IsShowConnecting);
        m_routine = StartCoroutine(RequestRoutine(head));
        TamselDebug.Log("WWW Connect Start : " + head.Url);
        TamselDebug.Log("WWW PostData : " + CredentialMask.MaskParameters(head.Parameters).ToCSV(": ", "\n\n"));
    }

    private IEnumerator RequestRoutine(ConnectData head)
    {
        var headers = GetHeader();
        ApiBaseConnection connection = head.IsConnectGet()
            ? new ApiGetConnection(m_httpClient, head.Url, head.Parameters, headers)
            : new ApiPostConnection(m_httpClient, head.Url, head.Parameters, headers);
        m_connection = connection;
        yield return connection;

        m_routine = null;
        if (ReferenceEquals(m_connection, connection))
            HandleResult(connection);
    }

    private static Dictionary<string, string> GetHeader()
    {
        var headers = new Dictionary<string, string>();
        var token = App.Binder.DataCollection?.authData.accessToken;
        if (!string.IsNullOrEmpty(token))
            headers["Authorization"] = "Bearer " + token;
        return headers;
    }

    private void HandleResult(ApiBaseConnection connection)
    {
        if (m_connectList.Count == 0)
            return;
        var head = m_connectList[0];
        Binder.EventBus?.ConnectEnd(!head.IsShowConnecting);
        m_connecting = false;

        switch (connection.State)
        {
            case ApiConnectionState.Failed:
                TamselDebug.Log("WWW Connect Failed : " + connection.GetErrorText());
                FailAttempt(head, ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.NetworkError));
                break;
            case ApiConnectionState.Success:
                HandleBody(head, connection);
                break;
            default:
                TamselDebug.Log("WWW Connect TimeOut : " + head.Url);
                HandleTimeout(head, (int)eErrorCode.TIMEOUT);
                break;
        }
    }

    private void HandleBody(ConnectData head, ApiBaseConnection connection)
    {
        string text = connection.GetText() ?? "";
        if (text.Length == 0)
        {
            m_IsReceived = true;
            NextRequest();
            head.OnSucceeded(null);
            return;
        }

        TamselDebug.Log("WWW Connect Response : " + connection.GetUrl() + "\nresult :" + CredentialMask.MaskJson(text));
        Response? response;
        try
        {
            head.ResponseParser.SetResponse(text);
            response = head.ResponseParser.Response;
        }
        catch (JsonException e)
        {
            TamselDebug.LogError("WWW Connect Unreadable response : " + head.Url + " : " + e.Message);
            response = null;
        }

        if (response is not null && !response.IsUsable())
        {
            TamselDebug.LogError("WWW Connect Unusable response : " + head.Url);
            response = null;
        }

        // A body that is not this endpoint's JSON is as useless as no answer at all.
        if (response is null)
        {
            FailAttempt(head, ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.NetworkError));
            return;
        }

        if (ServerErrorCheck(head, response))
            return;

        m_IsReceived = true;
        response.Import();
        // The head leaves the queue before its callback runs, so the callback may queue the same endpoint again.
        NextRequest();
        head.OnSucceeded(response);
    }

    private void NextRequest()
    {
        m_isPause = false;
        DropConnection();
        m_connectList.RemoveAt(0);
    }

    private void FailAttempt(ConnectData head, string errorText)
    {
        TamselDebug.Log("===Connection Failed!!===");
        m_isPause = true;
        if (head.ResponseCheck.ErrorCountCheck(true))
            return;

        if (!head.IsRetrySelect)
            ErrorEndConnect(errorText);
        else if (head.IsShowErrorMessage)
            Binder.EventBus?.ConnectErrorRetry(0,
                ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.ReceiveFailed),
                ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.ConnectionFailed));
        else
            Reconnect();
    }

    private void HandleTimeout(ConnectData head, int code)
    {
        TamselDebug.Log("===Connection Timeout!!===");
        m_isPause = true;
        if (head.ResponseCheck.ErrorCountCheck(true))
            return;

        if (!head.IsShowErrorMessage)
            Reconnect();
        else
            Binder.EventBus?.ConnectErrorRetry(code,
                ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.ReceiveFailed),
                ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.ConnectionFailed));
    }

    /// <summary>True when the response is a server error (shown, or the request abandoned); the queue then pauses.</summary>
    private bool ServerErrorCheck(ConnectData head, Response response)
    {
        if (head.ResponseCheck.ErrorCountCheck(response.IsError()))
        {
            m_isPause = true;
            return true;
        }

        if (!head.ResponseCheck.ErrorCheck(response))
            return false;

        m_isPause = true;
        if (AppPlayerView.Binder.ConnectingViewSystem is { } connecting)
        {
            connecting.m_isForceShow = false;
            connecting.Refresh();
        }

        string serverMessage = response.error![0].message;
        string message = head.IsErrorTitleBack
            ? serverMessage + "\n" + ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.WaiteTime)
            : serverMessage;
        Action close = head.IsErrorTitleBack
            ? () =>
            {
                SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
                Binder.EventBus?.ErrorEndConnect(serverMessage);
            }
            : () => Binder.EventBus?.ErrorEndConnect(serverMessage);
        AppPlayerView.Binder.ModalMenuSystem?.TransitionToModalMenu<CommonMessageMenu>(CommonMessageMenu.MakeMenuFormat(
            MenuSize.Minimum, ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.Confirm), message, close, TextAnchor.MiddleCenter));
        return true;
    }

    /// <summary>Forgets the exchange in flight; one dropped before its result was handled still ends its connecting event.</summary>
    private void DropConnection()
    {
        if (m_routine is not null)
        {
            StopCoroutine(m_routine);
            m_routine = null;
        }

        if (m_connecting && m_connectList.Count > 0)
        {
            m_connecting = false;
            Binder.EventBus?.ConnectEnd(!m_connectList[0].IsShowConnecting);
        }

        m_connection?.Clear();
        m_connection = null;
    }
}
