using System.Net.Http.Json;
using App;

namespace ZORV.Advertisement;

/// <summary>
/// One creative of a house ad unit: its picture, its title and line, where a click leads (an absolute web
/// address, or empty) and, for an interstitial, once in how many results it may be shown.
/// </summary>
public sealed record HouseCreative(string UnitId, string Format, string LinkUrl, int Width, int Height, byte[] Png, string Title = "", string Text = "", int ShowEvery = 1);

/// <summary>A house ad that could not be fetched; the message is for the log.</summary>
public sealed class HouseAdException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Fetches creatives from the platform's house ad endpoints (a creative record, then its PNG).</summary>
public static class HouseAdClient
{
    public const string BannerFormat = "banner";
    public const string InterstitialFormat = "interstitial";

    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private static AdvertisementOptions s_options = new();

    /// <summary>The start-up's settings, or the defaults of a bare engine.</summary>
    public static AdvertisementOptions Options => s_options;

    public static void Configure(AdvertisementOptions options) => s_options = options;

    internal static void Reset() => s_options = new AdvertisementOptions();

    /// <exception cref="HouseAdException">No such unit, no server, a broken answer or a time-out.</exception>
    public static async Task<HouseCreative> FetchAsync(string unitId, string format, CancellationToken cancellationToken = default)
    {
        var options = Options;
        if (string.IsNullOrWhiteSpace(unitId))
            throw new HouseAdException("The ad unit id is empty.");
        if (!Uri.TryCreate(options.ServerUrl.TrimEnd('/') + "/", UriKind.Absolute, out var server))
            throw new HouseAdException("No ad server is configured.");

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(options.RequestTimeout);
        try
        {
            var record = new Uri(server, $"{options.PathPrefix.Trim('/')}/units/{Uri.EscapeDataString(unitId)}/{format}");
            using var response = await Http.GetAsync(record, timeout.Token).ConfigureAwait(false);
            var envelope = await response.Content.ReadFromJsonAsync<Envelope>(timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || envelope?.payload is not { } creative)
                throw new HouseAdException($"The ad server answered {(int)response.StatusCode} ({envelope?.status ?? "no answer"}) for unit '{unitId}'.");

            // The picture must come from the ad server itself.
            var image = new Uri(server, creative.image_url);
            if (image.Scheme != server.Scheme || image.Authority != server.Authority)
                throw new HouseAdException($"The creative of unit '{unitId}' points to another host.");
            var png = await Http.GetByteArrayAsync(image, timeout.Token).ConfigureAwait(false);
            return new HouseCreative(unitId, format, LinkOf(server, creative.link_url), creative.width, creative.height, png,
                creative.title ?? "", creative.text ?? "", Math.Max(1, creative.show_every));
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw new HouseAdException($"The ad server did not answer within {options.RequestTimeout.TotalSeconds:0} s.", e);
        }
        catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or NotSupportedException or UriFormatException)
        {
            throw new HouseAdException("The ad could not be fetched: " + e.Message, e);
        }
    }

    /// <summary>
    /// The link as an absolute web address: a relative one is on the ad server; anything that is not
    /// http or https is dropped, so a click never hands another kind of address to the system.
    /// </summary>
    internal static string LinkOf(Uri server, string? link)
    {
        if (string.IsNullOrWhiteSpace(link))
            return "";
        // A path is tested first: on Unix "/x" would also read as an absolute file address.
        bool isPath = link.StartsWith('/') && !link.StartsWith("//", StringComparison.Ordinal);
        var absolute = !isPath && Uri.TryCreate(link, UriKind.Absolute, out var given) ? given
            : Uri.TryCreate(link, UriKind.Relative, out var relative) ? new Uri(server, relative)
            : null;
        return absolute is { Scheme: "http" or "https" } ? absolute.AbsoluteUri : "";
    }

    private sealed record Envelope(string? status, Creative? payload);

    private sealed record Creative(string image_url, string? link_url, int width, int height, string? title, string? text, int show_every);
}
