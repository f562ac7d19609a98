using Api;
using CatRace.Game.Tests.Ui;

namespace CatRace.Game.Tests.Support;

/// <summary>
/// The request queue's place in the locator for flows whose server answer is the point of the test: it
/// records each request's endpoint and answers it at once with success (the payload scripted for that
/// endpoint, else an empty one) or the failure scripted for it.
/// </summary>
internal sealed class ScriptedApiConnector : IAPIConnector
{
    private readonly Dictionary<string, string> failures = new();
    private readonly Dictionary<string, string> payloads = new();

    public List<string> Requested { get; } = new();

    public bool NowConnecting => false;

    public void FailNext(string endpoint, string error) => failures[endpoint] = error;

    public void Answer(string endpoint, string payloadJson) => payloads[endpoint] = payloadJson;

    public void Request(ConnectData data)
    {
        string endpoint = data.Url[(data.Url.LastIndexOf('/') + 1)..];
        Requested.Add(endpoint);
        if (failures.Remove(endpoint, out var error))
        {
            data.OnFailed(error);
            return;
        }
        string payload = payloads.GetValueOrDefault(endpoint, "{}");
        data.ResponseParser.SetResponse("{\"status\":\"ok\",\"error\":[],\"payload\":" + payload + "}");
        data.OnSucceeded(data.ResponseParser.Response);
    }

    public void ClearConnectAll()
    {
    }
}
