using System.Text.Json.Serialization;
using GameScene;

namespace Session;

/// <summary>One action relayed through the race session; <see cref="Data"/> is read by <see cref="DataType"/>.</summary>
[JsonConverter(typeof(ActionDataJsonConverter))]
public sealed class ActionData
{
    public SyncProgress SyncProgress;
    public ActionDataType DataType;
    public int PlayNo;
    public string Data = "";
}
