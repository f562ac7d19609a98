using System.Text.Json.Serialization;

namespace Session;

/// <summary>The unit of one session send: the actions of that send, oldest first.</summary>
[JsonConverter(typeof(ActionListJsonConverter))]
public sealed class ActionList
{
    public List<ActionData> actionList = new();
}
