using App;

namespace Api;

/// <summary>
/// Judges one request's attempts: counts the failed ones and recognises server errors. A new check is made
/// for every request.
/// </summary>
public class ResponseCheck
{
    /// <summary>Failed attempts allowed before a request is abandoned; the request queue's limit.</summary>
    public const int DEFAULT_RETRY_MAX_COUNT = 5;

    private readonly int m_retryMaxCount;
    private int m_retryCount;

    public ResponseCheck(int retryMaxCount = DEFAULT_RETRY_MAX_COUNT)
    {
        m_retryMaxCount = retryMaxCount;
    }

    public int RetryCount => m_retryCount;

    /// <summary>
    /// Counts a failed attempt; true when the request is to be abandoned, which is announced with
    /// <see cref="IEventBus.ConnectShutDownError"/>. A successful attempt leaves the count alone.
    /// </summary>
    public bool ErrorCountCheck(bool iIsError)
    {
        if (!iIsError)
            return false;

        m_retryCount++;
        if (m_retryCount <= m_retryMaxCount)
            return false;

        Binder.EventBus?.ConnectShutDownError((int)eErrorCode.RETRY_MAX, "", "");
        return true;
    }

    /// <summary>True when the response is a server error that the player is to see.</summary>
    public bool ErrorCheck(Response response)
    {
        if (!response.IsError())
            return false;

        TamselDebug.LogError("status : " + response.status + "  message : " + response.error![0].message + " ");
        return OnErrorCheck(response);
    }

    /// <summary>Whether an error response is shown; every error is, unless a request says otherwise.</summary>
    protected virtual bool OnErrorCheck(Response response) => true;
}
