namespace Api;

/// <summary>Turns a response text into the endpoint's typed response and keeps it.</summary>
public abstract class ResponseParser
{
    public Response? Response { get; protected set; }

    /// <summary>Reads the response text.</summary>
    /// <exception cref="System.Text.Json.JsonException">The text is not a response of this endpoint.</exception>
    public abstract void SetResponse(string json);
}
