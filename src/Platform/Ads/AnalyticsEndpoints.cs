using CatRace.Platform.Api;
using CatRace.Platform.Storage;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Ads;

/// <summary>Settings of "Platform:Analytics".</summary>
public sealed class AnalyticsOptions
{
    public const string SectionName = "Platform:Analytics";

    /// <summary>Where events are posted.</summary>
    public string EventsPath { get; set; } = "/analytics/v1/events";
}

/// <summary>
/// Records an analytics event by its token (a six-character lower-case alphanumeric text), with the
/// signed-in player when the request carries an ID token.
/// </summary>
internal static class AnalyticsEndpoints
{
    private const int EventTokenLength = 6;

    public static void Map(WebApplication app)
    {
        var path = app.Services.GetRequiredService<IOptions<AnalyticsOptions>>().Value.EventsPath;
        var events = app.Services.GetRequiredService<AnalyticsEventStore>();
        var dispatcher = app.Services.GetRequiredService<ApiDispatcher>();
        var endpoint = new ApiEndpoint("analytics.event", HttpMethods.Post, ApiSignIn.Optional, async call =>
        {
            var token = call.Parameters.Required("event_token");
            if (token.Length != EventTokenLength || !token.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c)))
            {
                throw ApiException.MalformedParameter("event_token", "The event token must be 6 lower-case letters or digits.");
            }

            var id = await events.RecordAsync(token, call.SignedIn?.UserKey);
            return ApiResult.Of(new AnalyticsEventPayload(id), ApiJsonContext.Default.AnalyticsEventPayload);
        });

        app.Map(path, context => dispatcher.RunAsync(context, endpoint));
    }
}
