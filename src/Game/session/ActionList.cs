using System.Text.Json.Serialization;

namespace Session;

/// <summary>The unit of one session send: the actions of that send, oldest first.</summary>
public sealed class ActionList : IJsonOnDeserialized
{
    public List<ActionData> actionList = new();

    void IJsonOnDeserialized.OnDeserialized() => actionList ??= new();
}
