namespace Api;

/// <summary>Settings of the API client (section "Game:Api"); the host normally comes from "Platform:Http".</summary>
public sealed record ApiOptions
{
    public const string SectionName = "Game:Api";

    /// <summary>The API host, an http or https origin.</summary>
    public string HostUrl { get; init; } = "http://127.0.0.1:5080";

    /// <summary>This game's id on the platform.</summary>
    public string GameId { get; init; } = "5f0c2a9e-7b3d-4c1e-9a6f-2d8b4e1c7a35";

    /// <summary>What is wrong with the settings, or null.</summary>
    public string? Validate()
    {
        if (!Uri.TryCreate(HostUrl, UriKind.Absolute, out var host) || (host.Scheme != Uri.UriSchemeHttp && host.Scheme != Uri.UriSchemeHttps))
            return "Platform:Http must be an http or https address.";
        if (!Guid.TryParseExact(GameId, "D", out var id) || id.ToString("D") != GameId)
            return $"{SectionName}:GameId must be a UUID in canonical lower-case form.";
        return null;
    }
}
