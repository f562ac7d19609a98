namespace Api;

/// <summary>An endpoint call: owns its request record, takes the caller's callbacks and hands the record to the queue.</summary>
public abstract class AbstractApi
{
    protected readonly ConnectData m_connectData = new();

    /// <summary>The request as it will be (or was) queued.</summary>
    public ConnectData ConnectData => m_connectData;

    public AbstractApi SetSucceededAction(Action<Response?> callback)
    {
        m_connectData.Succeeded += callback;
        return this;
    }

    public AbstractApi SetFailedAction(Action<string> callback)
    {
        m_connectData.Failed += callback;
        return this;
    }

    public AbstractApi SetIsErrorTitleBack(bool isErrorTitleBack)
    {
        m_connectData.IsErrorTitleBack = isErrorTitleBack;
        return this;
    }

    /// <exception cref="InvalidOperationException">The request queue has not been created.</exception>
    public virtual void Request()
    {
        var connector = Binder.ApiConnector ?? throw new InvalidOperationException("The API request queue is not created yet.");
        connector.Request(m_connectData);
    }

    protected void AddParameter(string key, string value) => m_connectData.Parameters[key] = value;
}

/// <summary>An endpoint whose request record is filled from four hooks just before it is queued.</summary>
public abstract class TemplateApi : AbstractApi
{
    public override void Request()
    {
        Setup();
        base.Request();
    }

    protected abstract string GetUrlApi();

    protected abstract ResponseParser GetResponseParser();

    protected abstract ConnectType GetConnectType();

    protected virtual ResponseCheck GetResponseCheck() => new();

    private void Setup()
    {
        m_connectData.Url = GetUrlApi();
        m_connectData.ConnectType = GetConnectType();
        m_connectData.ResponseParser = GetResponseParser();
        m_connectData.ResponseCheck = GetResponseCheck();
    }
}

/// <summary>An endpoint whose parser is a new <typeparamref name="TParser"/>.</summary>
public abstract class TemplateParserApi<TParser> : TemplateApi where TParser : ResponseParser, new()
{
    protected override ResponseParser GetResponseParser() => new TParser();
}

/// <summary>A response that carries one record of <typeparamref name="T"/> and keeps nothing.</summary>
public class ResponseAndImport<T> : Response
{
    public T? Data;

    public override void Import()
    {
    }
}
