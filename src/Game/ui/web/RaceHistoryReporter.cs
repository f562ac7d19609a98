using System.Globalization;
using System.Net.Http.Headers;
using App;

namespace AppPlayerView;

/// <summary>
/// Tells the platform about a finished race (place and goal time) for the profile page's race history. It
/// runs beside the game: a failure is only logged and never stops the way to the result.
/// </summary>
public static class RaceHistoryReporter
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Starts the report and returns at once.</summary>
    public static void Report(string matchingId, int rank, float goalTime) => _ = ReportAsync(matchingId, rank, goalTime);

    /// <summary>Sends the report; true when the platform kept it. Never throws.</summary>
    public static async Task<bool> ReportAsync(string matchingId, int rank, float goalTime)
    {
        string token = App.Binder.DataCollection?.authData.accessToken ?? "";
        if (token.Length == 0 || rank is < 1 or > 4 || goalTime <= 0f
            || !Uri.TryCreate(WebUrl.Options.ApiHost.TrimEnd('/') + "/api/battles.record", UriKind.Absolute, out var target))
            return false;

        // A race against computer runners only has no matching id of the platform: it gets one of its own.
        string raceId = string.IsNullOrEmpty(matchingId) ? "local-" + Guid.NewGuid().ToString("N") : matchingId;
        using var request = new HttpRequestMessage(HttpMethod.Post, target)
        {
            Content = new FormUrlEncodedContent(
            [
                new("matching_id", raceId),
                new("rank", rank.ToString(CultureInfo.InvariantCulture)),
                new("goal_time", goalTime.ToString("0.###", CultureInfo.InvariantCulture)),
            ]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var response = await Http.SendAsync(request).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                return true;
            TamselDebug.LogWarning($"The race was not added to the history: HTTP {(int)response.StatusCode}.");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            TamselDebug.LogWarning("The race was not added to the history: " + e.Message);
        }

        return false;
    }
}
