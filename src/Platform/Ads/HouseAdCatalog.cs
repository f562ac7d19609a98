/*
 * Holds the configured ad units by id, answers with a description or a picture for a unit and
 * format, and refuses bad settings at construction. Find and Image apply the same test of unit and
 * format and share SizeOf, so the size in the description matches the picture. The checks in the
 * constructor are what later calls rely on: the colour parses, the size is in range and the link
 * is usable. Pictures come from CreativePainter and stay in memory for the life of the catalogue.
 */
using System.Collections.Concurrent;
using System.Globalization;
using CatRace.Platform.Api;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Ads;

/// <summary>The house ad units, each with a banner and an interstitial creative; images painted once, on first request.</summary>
internal sealed class HouseAdCatalog
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    private const int MaxUnitIdLength = 64;

    /// <summary>
    /// Filled only in the constructor and just read afterwards, so concurrent requests need no
    /// lock.
    /// </summary>
    private readonly Dictionary<string, AdUnitOptions> units = new(StringComparer.Ordinal);
    /// <summary>
    /// GetOrAdd may create more than one Lazy when requests race, but all of them get the one that
    /// was stored, and only that one paints.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> images = new(StringComparer.Ordinal);
    private readonly AdsOptions options;

    /// <summary>
    /// Collects the problems of all units before throwing, so that one failed start names
    /// everything to correct.
    /// </summary>
    public HouseAdCatalog(IOptions<AdsOptions> options)
    {
        this.options = options.Value;
        var problems = new List<string>();
        foreach (var unit in this.options.Units)
        {
            // The id is added only if it is well formed, and TryAdd returns false for a duplicate,
            // so both cases end in the same message. The first unit with an id keeps its place.
            if (!ApiParameterRules.IsIdentifier(unit.UnitId, MaxUnitIdLength) || !units.TryAdd(unit.UnitId, unit))
            {
                problems.Add($"Ad unit ids must be unique identifiers; '{unit.UnitId}' is not.");
            }

            if (unit.LinkUrl.Length > 0 && !IsWebLink(unit.LinkUrl))
            {
                problems.Add($"Ad unit '{unit.UnitId}' links to '{unit.LinkUrl}': an http(s) address or a path starting with '/' is needed.");
            }

            if (!FitsImage(unit.Width, unit.Height) || TryParseColour(unit.Colour) is null)
            {
                problems.Add($"Ad unit '{unit.UnitId}' needs a size of 1 to {this.options.MaxImageSide} pixels and a colour \"#rrggbb\".");
            }
        }

        if (this.options.InterstitialEveryResults < 1)
        {
            problems.Add("An interstitial is shown once every 1 or more results.");
        }

        if (!FitsImage(this.options.InterstitialWidth, this.options.InterstitialHeight))
        {
            problems.Add($"The interstitial size must be 1 to {this.options.MaxImageSide} pixels.");
        }

        if (problems.Count > 0)
        {
            throw new OptionsValidationException(AdsOptions.SectionName, typeof(AdsOptions), problems);
        }
    }

    /// <summary>
    /// The creative of a unit in a format (banner or interstitial), or null when there is none; a link given
    /// as a path is made absolute against <paramref name="platformAddress"/>, the address the client reached.
    /// </summary>
    public CreativePayload? Find(string unitId, string format, Uri platformAddress)
    {
        // Ids and formats are compared exactly, including case: "Banner" finds nothing.
        if (!units.TryGetValue(unitId, out var unit) || format is not (Banner or Interstitial))
        {
            return null;
        }

        var (width, height) = SizeOf(unit, format);
        // An empty link stays empty, a path is joined to the platform's address, and a full
        // address passes through unchanged.
        var link = unit.LinkUrl.Length == 0 ? "" : IsPath(unit.LinkUrl) ? new Uri(platformAddress, new Uri(unit.LinkUrl, UriKind.Relative)).AbsoluteUri : unit.LinkUrl;
        // The interval applies to interstitials only; a banner carries 1.
        int showEvery = format == Interstitial ? options.InterstitialEveryResults : 1;
        return new CreativePayload(unit.UnitId, format, unit.UnitId + "-" + format, ImagePath(unit.UnitId, format), link, width, height, unit.Title, unit.Text, showEvery);
    }

    /// <summary>The PNG image of a creative, or null.</summary>
    public byte[]? Image(string unitId, string format)
    {
        if (!units.TryGetValue(unitId, out var unit) || format is not (Banner or Interstitial))
        {
            return null;
        }

        // The key is formed only after the unit and format are known to exist, so made-up requests
        // cannot grow the cache beyond two images per unit.
        var lazy = images.GetOrAdd(unitId + "/" + format, _ => new Lazy<byte[]>(() =>
        {
            var (width, height) = SizeOf(unit, format);
            // The colour cannot be null here, because the constructor refuses units whose colour
            // does not parse.
            return CreativePainter.PaintPng(width, height, TryParseColour(unit.Colour)!.Value);
        }));
        return lazy.Value;
    }

    /// <summary>
    /// Must keep the same shape as the image route in AdsEndpoints, or clients are sent to a path
    /// that is not served.
    /// </summary>
    public string ImagePath(string unitId, string format) => $"{options.PathPrefix}/units/{unitId}/{format}.png";

    /// <summary>
    /// Anything but a banner gets the interstitial size, so callers check the format first. Only
    /// banners have a size per unit.
    /// </summary>
    private (int Width, int Height) SizeOf(AdUnitOptions unit, string format) =>
        format == Banner ? (unit.Width, unit.Height) : (options.InterstitialWidth, options.InterstitialHeight);

    // A path is tested first: on Unix "/x" would also read as an absolute file address.
    private static bool IsPath(string link) => link.StartsWith('/') && !link.StartsWith("//", StringComparison.Ordinal);

    /// <summary>
    /// A link starting with "//" names a host and is not taken as a path; it must then pass as an
    /// absolute http or https address, which it does not.
    /// </summary>
    private static bool IsWebLink(string link) =>
        IsPath(link) || (Uri.TryCreate(link, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https");

    /// <summary>
    /// Bounds the painter's buffer of width x height x 4 bytes: with the default limit of 2048 that
    /// is at most 16,777,216 bytes.
    /// </summary>
    private bool FitsImage(int width, int height) =>
        width is > 0 && height > 0 && width <= options.MaxImageSide && height <= options.MaxImageSide;

    /// <summary>
    /// Reads the six digits as one number and takes its bytes from the top: "#ff9f1c" gives 255,
    /// 159, 28. Null stands for text of another form.
    /// </summary>
    private static (byte R, byte G, byte B)? TryParseColour(string text) =>
        text.Length == 7 && text[0] == '#' && int.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb)
            ? ((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb)
            : null;
}
