using System.Buffers;
using System.Text.Json;

namespace CatRace.Platform.Session;

/// <summary>
/// Reads which runners an action text names, so the relay can refuse one member acting for another's runner:
/// every action's "PlayNo", and in its "Data" (itself JSON, or an array of it) every "PlayerNo" and "PlayNo".
/// A name that occurs twice is checked each time, so no reading of the text escapes the check.
/// </summary>
internal static class ActionRunners
{
    private const int MaxNestedBytesOnStack = 512;

    /// <summary>
    /// True when <paramref name="utf8"/> is one JSON object with nothing around it; <paramref name="runners"/>
    /// then holds the runners it names as <see cref="RunnerBits"/>.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, out int runners)
    {
        runners = 0;
        try
        {
            var reader = new Utf8JsonReader(utf8, isFinalBlock: true, state: default);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isList = reader.ValueTextEquals("actionList"u8);
                reader.Read();
                if (isList && reader.TokenType == JsonTokenType.StartArray)
                {
                    runners |= ReadActions(ref reader);
                }
                else
                {
                    reader.Skip();
                }
            }

            return reader.TokenType == JsonTokenType.EndObject && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static int ReadActions(ref Utf8JsonReader reader)
    {
        var runners = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                continue;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("PlayNo"u8))
                {
                    reader.Read();
                    runners |= Runner(ref reader);
                }
                else if (reader.ValueTextEquals("Data"u8))
                {
                    reader.Read();
                    if (reader.TokenType == JsonTokenType.String)
                    {
                        runners |= ReadData(ref reader);
                    }
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
        }

        return runners;
    }

    /// <summary>The runners named inside an action's data; data that is not JSON names none (no client can read it either).</summary>
    private static int ReadData(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            return ReadNested(reader.ValueSpan);
        }

        var length = reader.ValueSpan.Length;
        byte[]? rented = null;
        var buffer = length <= MaxNestedBytesOnStack ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length));
        try
        {
            var written = reader.CopyString(buffer);
            return ReadNested(buffer[..written]);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static int ReadNested(ReadOnlySpan<byte> json)
    {
        // Only an object or an array can name a runner. Most data is neither, and a parser's refusal of it
        // costs an exception per action, so it is told apart by its first byte instead (a byte order mark
        // is left to the parser).
        var start = json.IndexOfAnyExcept(" \t\r\n"u8);
        if (start < 0 || json[start] is not ((byte)'{' or (byte)'[' or 0xEF))
        {
            return 0;
        }

        try
        {
            var reader = new Utf8JsonReader(json, isFinalBlock: true, state: default);
            if (!reader.Read())
            {
                return 0;
            }

            if (reader.TokenType == JsonTokenType.StartObject)
            {
                return ReadRecord(ref reader);
            }

            var runners = 0;
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                {
                    runners |= ReadRecord(ref reader);
                }
            }

            return runners;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    private static int ReadRecord(ref Utf8JsonReader reader)
    {
        var runners = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var names = reader.ValueTextEquals("PlayerNo"u8) || reader.ValueTextEquals("PlayNo"u8);
            reader.Read();
            if (names)
            {
                runners |= Runner(ref reader);
            }
            else
            {
                reader.Skip();
            }
        }

        return runners;
    }

    private static int Runner(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            reader.Skip();
            return 0;
        }

        // Whole numbers only, as the clients read them; anything else names no runner a race has.
        return reader.TryGetInt32(out var number) ? RunnerBits.Of(number) : RunnerBits.NoSuchRunner;
    }
}
