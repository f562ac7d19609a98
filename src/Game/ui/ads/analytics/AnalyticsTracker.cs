using App;

namespace ZORV.Advertisement;

/// <summary>Sends analytics events to the platform without holding up the frame; a failure is only logged.</summary>
public static class AnalyticsTracker
{
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private static AnalyticsOptions s_options = new();

    /// <summary>The start-up's settings, or the defaults of a bare engine.</summary>
    public static AnalyticsOptions Options => s_options;

    public static void Configure(AnalyticsOptions options) => s_options = options;

    internal static void Reset() => s_options = new AnalyticsOptions();

    /// <summary>Starts sending the event and returns at once.</summary>
    public static void TrackEvent(AnalyticsEvent analyticsEvent) => _ = TrackEventAsync(analyticsEvent);

    /// <summary>Sends the event; true when the platform stored it. Never throws.</summary>
    public static async Task<bool> TrackEventAsync(AnalyticsEvent analyticsEvent)
    {
        var options = Options;
        if (!Uri.TryCreate(options.EventsUrl, UriKind.Absolute, out var target))
        {
            TamselDebug.LogWarning($"Analytics event '{analyticsEvent.EventToken}' not sent: no events address is configured.");
            return false;
        }

        using var timeout = new CancellationTokenSource(options.RequestTimeout);
        try
        {
            using var form = new FormUrlEncodedContent([new("event_token", analyticsEvent.EventToken)]);
            using var response = await Http.PostAsync(target, form, timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                return true;
            TamselDebug.LogWarning($"Analytics event '{analyticsEvent.EventToken}' refused: HTTP {(int)response.StatusCode}.");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            TamselDebug.LogWarning($"Analytics event '{analyticsEvent.EventToken}' not sent: {e.Message}");
        }

        return false;
    }
}
