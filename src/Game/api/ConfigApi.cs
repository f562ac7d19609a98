using Microsoft.Extensions.Configuration;

namespace Api;

/// <summary>The API client's settings: the platform's address and this game's id, set once at start-up.</summary>
public static class ConfigApi
{
    /// <summary>Failed attempts allowed per request before it is abandoned.</summary>
    public const int RETRY_MAX_COUNT = ResponseCheck.DEFAULT_RETRY_MAX_COUNT;

    private static ApiOptions s_options = new();

    /// <summary>The API host: scheme and authority, no trailing slash.</summary>
    public static string HOST_URL => s_options.HostUrl;

    /// <summary>This game's id on the platform (a lower-case canonical UUID).</summary>
    public static string GAME_ID => s_options.GameId;

    public static string CreateUrl(string name) => HOST_URL + "/api/" + name;

    /// <summary>Reads "Platform:Http" (the API host) and "Game:Api".</summary>
    /// <exception cref="InvalidOperationException">A setting is unusable.</exception>
    public static void Configure(IConfiguration configuration)
    {
        var options = configuration.GetSection(ApiOptions.SectionName).Get<ApiOptions>() ?? new ApiOptions();
        if (configuration[App.PlatformAddresses.HttpKey] is { Length: > 0 } host)
            options = options with { HostUrl = host };
        Configure(options);
    }

    /// <exception cref="InvalidOperationException">A setting is unusable.</exception>
    public static void Configure(ApiOptions options)
    {
        if (options.Validate() is { } problem)
            throw new InvalidOperationException(problem);
        s_options = options with { HostUrl = options.HostUrl.TrimEnd('/') };
    }
}
