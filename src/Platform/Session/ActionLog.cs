namespace CatRace.Platform.Session;

/// <summary>The append-only, lock-free list of a session's actions in the order the relay received them.</summary>
internal sealed class ActionLog
{
    private ActionNode tail = ActionNode.CreateHead();

    /// <summary>The newest node; a member that starts here receives every action appended later.</summary>
    public ActionNode Last
    {
        get
        {
            var node = Volatile.Read(ref tail);
            for (var next = node.Next; next is not null; next = node.Next)
            {
                node = next;
            }

            return node;
        }
    }

    public ActionNode Append(string text, int byteCount)
    {
        var node = new ActionNode(text, byteCount);
        while (true)
        {
            var last = Volatile.Read(ref tail);
            var next = last.Next;
            if (next is not null)
            {
                // Another sender linked a node but has not moved the tail yet: help it along.
                Interlocked.CompareExchange(ref tail, next, last);
                continue;
            }

            if (last.TryLink(node))
            {
                Interlocked.CompareExchange(ref tail, node, last);
                return node;
            }
        }
    }
}
