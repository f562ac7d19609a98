/*
 * Decodes a protobuf message by hand in one forward pass over a possibly segmented buffer. Parse
 * reads a tag, lets its wire type decide how many bytes the value takes, and keeps only
 * length-delimited values of fields 1 to 3. The helpers share one reader by reference, so each
 * continues where the last stopped. Malformed input surfaces as FormatException, and no request is
 * built from it.
 */
using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace CatRace.Platform.Session;

/// <summary>
/// A <c>UserAction</c> as the relay reads it: the action text stays the UTF-8 bytes it came as, since that is
/// what the relay checks, keeps and writes on.
/// </summary>
internal sealed class ActionRequest(string sessionId, string userId, byte[] action)
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // A player number is one digit: read without a new string each time.
    private static readonly string[] Digits = [.. Enumerable.Range(0, 10).Select(d => ((char)('0' + d)).ToString())];

    public string SessionId { get; } = sessionId;

    public string UserId { get; } = userId;

    /// <summary>The action text in UTF-8.</summary>
    public byte[] Action { get; } = action;

    /// <summary>Reads the wire form: fields 1 to 3 as length-delimited text, other fields skipped as the format allows.</summary>
    /// <exception cref="FormatException">Not a valid message, or a text that is not UTF-8.</exception>
    public static ActionRequest Parse(ReadOnlySequence<byte> payload)
    {
        var reader = new SequenceReader<byte>(payload);
        // A field that is absent stays empty rather than failing; one that occurs twice keeps its
        // last value.
        string sessionId = "", userId = "";
        byte[] action = [];
        while (!reader.End)
        {
            // The low three bits are the wire type and the rest the field number: 0x1A (26) is
            // field 3, type 2.
            var tag = ReadVarint(ref reader);
            var field = tag >> 3;
            switch ((int)(tag & 7))
            {
                case 0:
                    ReadVarint(ref reader);
                    break;
                case 1:
                    Skip(ref reader, 8);
                    break;
                case 5:
                    Skip(ref reader, 4);
                    break;
                case 2:
                    var length = ReadVarint(ref reader);
                    // Compared as unsigned before the casts below, so a huge length cannot turn
                    // negative.
                    if (length > (ulong)reader.Remaining)
                    {
                        throw new FormatException("A field runs past the end of the message.");
                    }

                    // Sliced before the advance, because reader.Position moves with it.
                    var bytes = payload.Slice(reader.Position, (long)length);
                    reader.Advance((long)length);
                    switch (field)
                    {
                        case 1: sessionId = Text(bytes); break;
                        case 2: userId = bytes.Length == 1 && bytes.FirstSpan[0] is >= (byte)'0' and <= (byte)'9' ? Digits[bytes.FirstSpan[0] - '0'] : Text(bytes); break;
                        case 3: action = Utf8Bytes(bytes); break;
                    }

                    break;
                default:
                    throw new FormatException("The message holds a wire type this message never uses.");
            }

            // Checked after the switch, so it covers each wire type the switch accepts.
            if (field == 0)
            {
                throw new FormatException("Field number 0 is not valid.");
            }
        }

        return new ActionRequest(sessionId, userId, action);
    }

    private static string Text(ReadOnlySequence<byte> bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            // StrictUtf8 throws on bad bytes instead of substituting U+FFFD; rewrapped to keep
            // Parse's exception contract.
            throw new FormatException("A text field is not UTF-8.", e);
        }
    }

    private static byte[] Utf8Bytes(ReadOnlySequence<byte> bytes)
    {
        // Copied into one array first, so a character split across segments is still validated
        // whole.
        var copy = bytes.ToArray();
        return Utf8.IsValid(copy) ? copy : throw new FormatException("The action is not UTF-8.");
    }

    private static ulong ReadVarint(ref SequenceReader<byte> reader)
    {
        ulong value = 0;
        // Seven bits per byte, lowest group first: 0xAC 0x02 gives 44 + (2 << 7) = 300. Shifts 0
        // to 63 allow ten bytes; of the tenth only the lowest bit fits.
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (!reader.TryRead(out var b))
            {
                throw new FormatException("The message ends inside a number.");
            }

            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw new FormatException("A number is longer than ten bytes.");
    }

    private static void Skip(ref SequenceReader<byte> reader, int count)
    {
        // Checked first because Advance past the end throws a different exception type.
        if (reader.Remaining < count)
        {
            throw new FormatException("The message ends inside a field.");
        }

        reader.Advance(count);
    }
}
