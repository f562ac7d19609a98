/*
 * Covers the advertising ids read from a JSON resource, the MD5 helper and the sending of
 * analytics events. The id tests load the data with LoadAppToken and then query the static
 * handler. The analytics test runs a local platform, points the static tracker at it and checks
 * both the returned result and the log line. Its finally block restores the tracker's default
 * options and stops the platform.
 */
using CatRace.Engine;
using Microsoft.Extensions.Logging;
using ZORV.Advertisement;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

public sealed class AdvertisingDataTests : GameTestBase
{
    [Fact]
    public void The_shipped_data_names_the_platforms_house_ad_units()
    {
        ZorvAssets.Register();
        ZorvAdvertisementDataHandler.LoadAppToken();

        Assert.Equal("catrace-banner", ZorvAdvertisementDataHandler.GetBannerId(BannerType.BANNER));
        Assert.Equal("catrace-rectangle", ZorvAdvertisementDataHandler.GetBannerId(BannerType.RECTANGLE));
        Assert.Equal("catrace-video", ZorvAdvertisementDataHandler.GetVideoId());
        // An undefined banner type gives null, which differs from the empty string that a known
        // type gives when its data is missing.
        Assert.Null(ZorvAdvertisementDataHandler.GetBannerId((BannerType)2));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"AdManager_Android_Banner_UnitId_Banner\": ")]
    public void Missing_or_broken_data_leaves_every_id_empty(string? text)
    {
        // With null nothing is registered and the resource is missing; the other case registers
        // JSON that breaks off after a colon. Both must end the same way: empty ids and a logged
        // error, with no exception.
        if (text is not null)
            Resources.Register(ZorvAdvertisementDataHandler.JsonDataFileName, new TextAsset("ZorvAdvertisementData", text));

        ZorvAdvertisementDataHandler.LoadAppToken();

        Assert.Equal("", ZorvAdvertisementDataHandler.GetBannerId(BannerType.BANNER));
        Assert.Equal("", ZorvAdvertisementDataHandler.GetVideoId());
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("ZORV/ZorvAdvertisementData"));
    }

    /// <summary>
    /// The third case has a character outside ASCII, three bytes in UTF-8, so hashing the text in
    /// another encoding would give a different sum.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("android-id-123", "60114040cf84b29fb06a74661fd2625a")]
    [InlineData("猫", "b655de688e0a05b8f364a89b4ab0bddc")]
    public void The_md5_sum_is_32_lower_case_hex_digits_of_the_utf8_bytes(string text, string expected)
    {
        string sum = AdvertisementUtility.CreateMd5Sum(text);

        Assert.Equal(expected, sum);
    }

    [Fact]
    public void An_analytics_event_reaches_the_platform_and_a_refused_or_unreachable_one_is_only_logged()
    {
        var platform = Run(() => LoopbackPlatform.StartAsync("api"));
        try
        {
            AnalyticsTracker.Configure(new AnalyticsOptions { EventsUrl = platform.Address + AnalyticsOptions.DefaultEventsPath });
            Assert.True(Run(() => AnalyticsTracker.TrackEventAsync(new AnalyticsEvent("rslt01"))));
            // The platform is reached here but turns the name down with HTTP 400. The caller gets
            // false and a warning instead of an exception.
            Assert.False(Run(() => AnalyticsTracker.TrackEventAsync(new AnalyticsEvent("NOT OK"))));
            Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text == "Analytics event 'NOT OK' refused: HTTP 400.");

            // Nothing is expected to listen on this port, so the request fails without any HTTP
            // status and is logged as not sent rather than refused.
            AnalyticsTracker.Configure(new AnalyticsOptions { EventsUrl = "http://127.0.0.1:1/analytics/v1/events" });
            Assert.False(Run(() => AnalyticsTracker.TrackEventAsync(new AnalyticsEvent("rslt01"))));
            Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Analytics event 'rslt01' not sent:", StringComparison.Ordinal));
        }
        finally
        {
            // The tracker's options are static and would otherwise still point at a closed port in
            // later tests.
            AnalyticsTracker.Configure(new AnalyticsOptions());
            // Run needs a task with a result, which DisposeAsync does not give, hence the dummy
            // true.
            Run(async () => { await platform.DisposeAsync(); return true; });
        }
    }

    // The test thread carries the engine's dispatcher: network work runs on the pool.
    private static T Run<T>(Func<Task<T>> work) => Task.Run(work).WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
}
