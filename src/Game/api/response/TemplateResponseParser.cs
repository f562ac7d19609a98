using System.Text.Json;
using App;

namespace Api;

/// <summary>The parser of any typed response.</summary>
public class TemplateResponseParser<T> : ResponseParser where T : Response
{
    /// <summary>The parsed response with its endpoint's type.</summary>
    public T? TypedResponse => (T?)Response;

    /// <exception cref="JsonException">The text is not JSON of <typeparamref name="T"/>, or is the JSON null.</exception>
    public override void SetResponse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Response = JsonUtils.Deserialize<T>(json)
            ?? throw new JsonException($"The response text is empty where a {typeof(T).Name} was expected.");
    }
}
