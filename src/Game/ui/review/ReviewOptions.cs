using Microsoft.Extensions.Configuration;

namespace AppPlayerView;

/// <summary>Settings of "Game:Review": the application's page in the store, opened in the external browser.</summary>
public sealed class ReviewOptions
{
    public const string SectionName = "Game:Review";

    /// <summary>The store page before the package id.</summary>
    public string StoreUrlPrefix { get; set; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>The application's package id in the store.</summary>
    public string PackageId { get; set; } = "com.catrace.game";

    public string StoreUrl => StoreUrlPrefix + Uri.EscapeDataString(PackageId);

    public static ReviewOptions From(IConfiguration configuration) =>
        configuration.GetSection(SectionName).Get<ReviewOptions>() ?? new ReviewOptions();
}
