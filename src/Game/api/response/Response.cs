namespace Api;

/// <summary>The envelope of every API response; each endpoint's response adds its own "payload".</summary>
public abstract class Response
{
    public string status = "";
    public List<ErrorData>? error;

    /// <summary>True when the server sent at least one error entry; an absent or empty list is a success.</summary>
    public bool IsError() => error is { Count: > 0 };

    /// <summary>
    /// True when the client can act on the response: every error entry complete, or on success a payload
    /// with every member its record needs (a JSON null there is as unusable as a missing answer).
    /// </summary>
    public bool IsUsable() => IsError()
        ? error!.TrueForAll(entry => entry is not null && RecordShape.IsComplete(entry))
        : RecordShape.IsComplete(this);

    /// <summary>Copies the payload into the player's records after a successful request.</summary>
    public abstract void Import();
}
