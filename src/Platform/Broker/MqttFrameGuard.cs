namespace CatRace.Platform.Broker;

/// <summary>
/// Follows the framing of the MQTT packets a client sends, byte by byte as they arrive, so an oversized or
/// malformed packet is refused from its header alone, before the broker buffers any of it.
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

    /// <summary>Takes the next bytes of the stream; false when they make a packet over the limit or a malformed length.</summary>
    public bool Accept(ReadOnlySpan<byte> bytes)
    {
        var i = 0;
        while (i < bytes.Length)
        {
            switch (state)
            {
                case State.FixedHeader:
                    i++;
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
                            return false;
                        }

                        break;
                    }

                    if (1L + lengthBytes + remainingLength > maxPacketBytes)
                    {
                        return false;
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

        return true;
    }
}
