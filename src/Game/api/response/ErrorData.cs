namespace Api;

/// <summary>One error entry of a response: the parameter concerned and a text for the player.</summary>
public sealed class ErrorData
{
    public string param = "";
    public string message = "";
}
