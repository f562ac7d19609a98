using System.Text.Json;
using App;

namespace Session;

/// <summary>Turns the text of one session stream message into the actions it carries.</summary>
public static class SessionMessageDecoder
{
    private static readonly TimeSpan SkipNoteInterval = TimeSpan.FromSeconds(10);
    private static long s_skipped;
    private static long s_lastNote = long.MinValue / 2;

    /// <summary>Actions skipped since the process started because they could not be read.</summary>
    public static long SkippedActions => Interlocked.Read(ref s_skipped);

    /// <summary>
    /// The actions of an <c>infomationString</c>, in order: one <see cref="ActionList"/> object or a JSON
    /// array of them; within each list its actions in order. Blank text carries nothing. An action that
    /// cannot be read is skipped on its own: the good actions sent with it are still delivered.
    /// </summary>
    /// <exception cref="FormatException">The text is not an action list or an array of them.</exception>
    public static List<ActionData> Decode(string? infomationString)
    {
        var actions = new List<ActionData>();
        if (string.IsNullOrWhiteSpace(infomationString))
            return actions;

        int skipped;
        try
        {
            skipped = SessionJson.ReadWith(infomationString, actions, ReadMessage);
        }
        catch (JsonException e)
        {
            throw new FormatException("A session message is not an action list: " + e.Message, e);
        }
        if (skipped > 0)
            NoteSkipped(skipped);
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

    // A single object reads the same as an array holding only it. Returns the actions skipped.
    private static int ReadMessage(ref Utf8JsonReader reader, List<ActionData> into)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            return ReadList(ref reader, into);
        int skipped = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            if (reader.TokenType != JsonTokenType.Null)
                skipped += ReadList(ref reader, into);
        return skipped;
    }

    private static int ReadList(ref Utf8JsonReader reader, List<ActionData> into)
    {
        SessionJsonValues.ExpectObject(in reader, "An action list");
        int skipped = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isActions = reader.ValueTextEquals(nameof(ActionList.actionList));
            reader.Read();
            if (!isActions)
                reader.Skip();
            else if (reader.TokenType == JsonTokenType.StartArray)
                skipped += ReadActions(ref reader, into);
            else if (reader.TokenType != JsonTokenType.Null)
                throw new JsonException($"A list of {nameof(ActionData)} must be a JSON array, not {reader.TokenType}.");
        }
        return skipped;
    }

    private static int ReadActions(ref Utf8JsonReader reader, List<ActionData> into)
    {
        int skipped = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null)
                continue;
            // Read from a copy: when the action turns out unreadable, the original skips just that value.
            var entry = reader;
            try
            {
                into.Add(ActionDataJsonConverter.Instance.Read(ref entry, typeof(ActionData), JsonUtils.Options));
                reader = entry;
            }
            catch (JsonException)
            {
                reader.Skip();
                skipped++;
            }
        }
        return skipped;
    }

    // Worker threads decode; a flood of bad actions must not become a flood of log lines.
    private static void NoteSkipped(int count)
    {
        long total = Interlocked.Add(ref s_skipped, count);
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref s_lastNote);
        if (now - last < (long)SkipNoteInterval.TotalMilliseconds || Interlocked.CompareExchange(ref s_lastNote, now, last) != last)
            return;
        TamselDebug.LogWarning($"Skipped session actions that cannot be read ({total} so far).");
    }
}
