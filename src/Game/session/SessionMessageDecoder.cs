using System.Text.Json;
using App;

namespace Session;

/// <summary>Turns the text of one session stream message into the actions it carries.</summary>
public static class SessionMessageDecoder
{
    /// <summary>
    /// The actions of an <c>infomationString</c>, in order: one <see cref="ActionList"/> object or a JSON
    /// array of them; within each list its actions in order. Blank text carries nothing.
    /// </summary>
    /// <exception cref="FormatException">The text is not an action list or an array of them.</exception>
    public static List<ActionData> Decode(string? infomationString)
    {
        var actions = new List<ActionData>();
        if (string.IsNullOrWhiteSpace(infomationString))
            return actions;

        try
        {
            // A single object reads the same as an array holding only it.
            if (infomationString.AsSpan().TrimStart()[0] == '{')
                AddActions(JsonUtils.Deserialize<ActionList>(infomationString), actions);
            else
                foreach (var list in JsonUtils.DeserializeList<ActionList>(infomationString))
                    AddActions(list, actions);
        }
        catch (JsonException e)
        {
            throw new FormatException("A session message is not an action list: " + e.Message, e);
        }
        return actions;
    }

    /// <summary>
    /// The command record in a <see cref="ActionDataType.Command"/> action's data: a
    /// <see cref="ChangeLaneData"/> or <see cref="ItemData"/> when its type carries one, else a plain
    /// <see cref="CommandData"/>.
    /// </summary>
    /// <exception cref="FormatException">The data is not a command record.</exception>
    public static CommandData DecodeCommand(string data)
    {
        try
        {
            return SessionJson.Read(data, CommandRecordJsonConverter.Instance)
                ?? throw new JsonException("The command record is null.");
        }
        catch (JsonException e)
        {
            throw new FormatException("A command action does not hold a command record: " + e.Message, e);
        }
    }

    private static void AddActions(ActionList? list, List<ActionData> into)
    {
        if (list is null)
            return;
        foreach (var action in list.actionList)
            if (action is not null)
                into.Add(action);
    }
}
