namespace CatRace.Platform.Broker;

/// <summary>
/// Follows the framing of the MQTT packets a client sends, byte by byte as they arrive, so an oversized or
/// malformed packet is refused from its header alone, before the broker buffers any of it. A packet whose type
/// and flags no client may send (a reserved type, one only a server sends, fixed flags that are not the fixed
/// ones, a PUBLISH with QoS 3) is malformed: the connection closes, as the protocol says it must.
/// </summary>
internal sealed class MqttFrameGuard(int maxPacketBytes)
{
    private enum State
    {
        FixedHeader,
        RemainingLength,
        Body,
    }

    private State state;
    private int lengthBytes;
    private int remainingLength;
    private int multiplier;
    private long bodyLeft;

    public const string Oversized = "a packet over the size limit";
    public const string MalformedLength = "a malformed packet length";
    public const string MalformedHeader = "a packet type or flags no client may send";

    /// <summary>Takes the next bytes of the stream; what is wrong with them (one of the texts above), or null.</summary>
    public string? Accept(ReadOnlySpan<byte> bytes)
    {
        var i = 0;
        while (i < bytes.Length)
        {
            switch (state)
            {
                case State.FixedHeader:
                    if (!IsClientPacketHeader(bytes[i++]))
                    {
                        return MalformedHeader;
                    }

                    state = State.RemainingLength;
                    (lengthBytes, remainingLength, multiplier) = (0, 0, 1);
                    break;
                case State.RemainingLength:
                    var b = bytes[i++];
                    remainingLength += (b & 0x7f) * multiplier;
                    multiplier *= 128;
                    lengthBytes++;
                    if ((b & 0x80) != 0)
                    {
                        // The length takes at most four bytes.
                        if (lengthBytes == 4)
                        {
                            return MalformedLength;
                        }

                        break;
                    }

                    if (1L + lengthBytes + remainingLength > maxPacketBytes)
                    {
                        return Oversized;
                    }

                    bodyLeft = remainingLength;
                    state = bodyLeft == 0 ? State.FixedHeader : State.Body;
                    break;
                case State.Body:
                    var take = (int)Math.Min(bodyLeft, bytes.Length - i);
                    i += take;
                    bodyLeft -= take;
                    if (bodyLeft == 0)
                    {
                        state = State.FixedHeader;
                    }

                    break;
            }
        }

        return null;
    }

    private static bool IsClientPacketHeader(byte first)
    {
        var flags = first & 0x0F;
        return (first >> 4) switch
        {
            // PUBLISH: dup, QoS and retain, any but QoS 3.
            3 => (flags & 0x06) != 0x06,
            // PUBREL, SUBSCRIBE, UNSUBSCRIBE.
            6 or 8 or 10 => flags == 0x02,
            // CONNECT, PUBACK, PUBREC, PUBCOMP, PINGREQ, DISCONNECT, and AUTH of MQTT 5.
            1 or 4 or 5 or 7 or 12 or 14 or 15 => flags == 0,
            // Reserved, or sent only by a server: CONNACK, SUBACK, UNSUBACK, PINGRESP.
            _ => false,
        };
    }
}
