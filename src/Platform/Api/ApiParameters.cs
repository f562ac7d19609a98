using Microsoft.Extensions.Primitives;

namespace CatRace.Platform.Api;

/// <summary>The parameters of one request: the query of a GET, the URL-encoded form of a POST.</summary>
internal sealed class ApiParameters(Func<string, StringValues> lookup)
{
    public static ApiParameters None { get; } = new(_ => StringValues.Empty);

    /// <summary>The value of a parameter that must be present once and not be empty.</summary>
    public string Required(string name)
    {
        var values = lookup(name);
        if (values.Count > 1)
        {
            throw ApiException.MalformedParameter(name, $"The parameter '{name}' must be given once.");
        }

        var value = values.Count == 1 ? values[0] : null;
        return string.IsNullOrEmpty(value) ? throw ApiException.MissingParameter(name) : value;
    }
}
