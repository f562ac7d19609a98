namespace Api;

/// <summary>The queue of requests to the platform's HTTP API.</summary>
public interface IAPIConnector
{
    void Request(ConnectData data);

    bool NowConnecting { get; }

    void ClearConnectAll();
}
