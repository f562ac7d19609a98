namespace CatRace.Platform.Ads;

/// <summary>Settings of "Platform:Ads": the house ad units and their creatives.</summary>
public sealed class AdsOptions
{
    public const string SectionName = "Platform:Ads";

    /// <summary>Path prefix of the ad endpoints.</summary>
    public string PathPrefix { get; set; } = "/ads/v1";

    public List<AdUnitOptions> Units { get; set; } = [];

    /// <summary>Size of every unit's interstitial image, in pixels.</summary>
    public int InterstitialWidth { get; set; } = 360;

    public int InterstitialHeight { get; set; } = 640;

    /// <summary>An interstitial is shown at most once every this many results: one after every race is more than players bear.</summary>
    public int InterstitialEveryResults { get; set; } = 3;

    /// <summary>Largest width or height of a creative image, which bounds the memory an image takes.</summary>
    public int MaxImageSide { get; set; } = 2048;

    /// <summary>How long clients may cache a creative image.</summary>
    public TimeSpan ImageMaxAge { get; set; } = TimeSpan.FromHours(1);
}

public sealed class AdUnitOptions
{
    public string UnitId { get; set; } = "";

    /// <summary>Size of the unit's banner image, in pixels (320 x 50 for a banner, 300 x 250 for a rectangle).</summary>
    public int Width { get; set; } = 320;

    public int Height { get; set; } = 50;

    /// <summary>Where a click on the creative leads: an absolute address, or a path on this platform.</summary>
    public string LinkUrl { get; set; } = "";

    /// <summary>The creative's headline.</summary>
    public string Title { get; set; } = "";

    /// <summary>The short line under the headline.</summary>
    public string Text { get; set; } = "";

    /// <summary>Background colour of the creatives, "#rrggbb".</summary>
    public string Colour { get; set; } = "#ff9f1c";
}
