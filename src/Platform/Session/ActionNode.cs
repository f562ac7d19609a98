namespace CatRace.Platform.Session;

/// <summary>
/// One relayed action in a session's log. The log is a singly linked list that senders append to without
/// locks; every member walks it from its own position, so all members see one order.
/// </summary>
internal sealed class ActionNode
{
    public ActionNode(string text, int byteCount)
    {
        Text = text;
        ByteCount = byteCount;
    }

    public string Text { get; }

    /// <summary>Size of <see cref="Text"/> in UTF-8 bytes.</summary>
    public int ByteCount { get; }

    /// <summary>Position in the session's log; the first node of a log is 0.</summary>
    public long Sequence { get; private set; }

    /// <summary>UTF-8 bytes of every action up to and including this one.</summary>
    public long EndBytes { get; private set; }

    private ActionNode? next;

    public ActionNode? Next => Volatile.Read(ref next);

    public static ActionNode CreateHead() => new("", 0);

    /// <summary>Links <paramref name="node"/> after this node if nothing is linked yet.</summary>
    public bool TryLink(ActionNode node)
    {
        // Sequence and byte count are set before the node is published by the exchange below.
        node.Sequence = Sequence + 1;
        node.EndBytes = EndBytes + node.ByteCount;
        return Interlocked.CompareExchange(ref next, node, null) is null;
    }
}
