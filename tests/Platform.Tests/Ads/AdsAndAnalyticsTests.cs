/*
 * Tests the platform's ad creatives and its analytics events over HTTP, reading the database
 * directly to see what was stored. The tests live in an abstract class, and two small subclasses
 * at the end run them all again, each with its own platform fixture. Requests go through
 * GetEnvelopeAsync and PostEventAsync, which turn the response into an ApiReply to assert on.
 * Tests in one subclass share a platform and its database, so they look up their own rows or
 * compare counts instead of expecting empty tables.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Ads;

public abstract class AdsAndAnalyticsTests(PlatformFixture platform)
{
    /// <summary>
    /// For a banner the size follows the unit, while the interstitial case reuses the first unit's
    /// id and expects 360 x 640: the format counts as well.
    /// </summary>
    [Theory]
    [InlineData("catrace-banner", "banner", 320, 50)]
    [InlineData("catrace-rectangle", "banner", 300, 250)]
    [InlineData("catrace-banner", "interstitial", 360, 640)]
    public async Task A_creative_names_a_png_image_of_its_size_and_a_link(string unitId, string format, int width, int height)
    {
        var creative = await GetEnvelopeAsync($"/ads/v1/units/{unitId}/{format}");
        creative.AssertOk();
        Assert.Equal(unitId, creative.Payload.GetProperty("unit_id").GetString());
        Assert.Equal(format, creative.Payload.GetProperty("format").GetString());
        Assert.Equal(width, creative.Payload.GetProperty("width").GetInt32());
        Assert.Equal(height, creative.Payload.GetProperty("height").GetInt32());
        Assert.False(string.IsNullOrEmpty(creative.Payload.GetProperty("title").GetString()));
        Assert.False(string.IsNullOrEmpty(creative.Payload.GetProperty("text").GetString()));

        // The link is configured as a path: the client gets it as an address on the platform it reached.
        var link = new Uri(creative.Payload.GetProperty("link_url").GetString()!, UriKind.Absolute);
        Assert.Equal(platform.BaseAddress.GetLeftPart(UriPartial.Authority), link.GetLeftPart(UriPartial.Authority));
        Assert.StartsWith("/htdocs/index.html", link.PathAndQuery, StringComparison.Ordinal);
        Assert.Equal(format == "interstitial" ? 3 : 1, creative.Payload.GetProperty("show_every").GetInt32());

        using var image = await platform.Client.Http.GetAsync(creative.Payload.GetProperty("image_url").GetString());

        Assert.Equal(HttpStatusCode.OK, image.StatusCode);
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
        AssertPng(await image.Content.ReadAsByteArrayAsync(), width, height);
    }

    /// <summary>
    /// The refusal names unit_id even when it is the format that is unknown, and the matching image
    /// address must answer 404 too.
    /// </summary>
    [Theory]
    [InlineData("/ads/v1/units/no-such-unit/banner")]
    [InlineData("/ads/v1/units/catrace-banner/video")]
    public async Task An_unknown_unit_or_format_is_not_found(string path)
    {
        (await GetEnvelopeAsync(path)).AssertRefused(HttpStatusCode.NotFound, "unit_id");
        using var image = await platform.Client.Http.GetAsync(path + ".png");
        Assert.Equal(HttpStatusCode.NotFound, image.StatusCode);
    }

    [Fact]
    public async Task An_analytics_event_is_stored_with_the_signed_in_player_when_there_is_one()
    {
        var player = await platform.Client.NewPlayerAsync();

        // Both events carry the same token, so only the returned event ids tell their rows apart
        // in the queries below.
        var anonymous = await PostEventAsync("abc123", null);
        var signedIn = await PostEventAsync("abc123", player.IdToken);

        anonymous.AssertOk();
        signedIn.AssertOk();
        var anonymousId = anonymous.Payload.GetProperty("event_id").GetInt64();
        var signedInId = signedIn.Payload.GetProperty("event_id").GetInt64();
        Assert.Equal("abc123", PlatformDatabaseReader.Scalar(platform, "SELECT event_token FROM analytics_events WHERE id = $id", ("$id", anonymousId)));
        Assert.Null(PlatformDatabaseReader.Scalar(platform, "SELECT user_key FROM analytics_events WHERE id = $id", ("$id", anonymousId)));
        Assert.Equal(player.UserKey, PlatformDatabaseReader.Scalar(platform, "SELECT user_key FROM analytics_events WHERE id = $id", ("$id", signedInId)));
    }

    /// <summary>
    /// Covers an empty token, upper case, one character too few, and a token of the right length
    /// whose last character is a quote.
    /// </summary>
    [Theory]
    [InlineData("", "event_token", HttpStatusCode.BadRequest)]
    [InlineData("ABC123", "event_token", HttpStatusCode.BadRequest)]
    [InlineData("abc12", "event_token", HttpStatusCode.BadRequest)]
    [InlineData("abc12'", "event_token", HttpStatusCode.BadRequest)]
    public async Task A_malformed_event_is_refused_and_not_stored(string eventToken, string param, HttpStatusCode status)
    {
        // Other tests of the class store events in the same database, so the count is compared
        // with its earlier value and not with zero.
        var before = PlatformDatabaseReader.Scalar(platform, "SELECT COUNT(*) FROM analytics_events");

        var reply = await PostEventAsync(eventToken, null);

        reply.AssertRefused(status, param);
        Assert.Equal(before, PlatformDatabaseReader.Scalar(platform, "SELECT COUNT(*) FROM analytics_events"));
    }

    [Fact]
    public async Task An_event_with_a_forged_token_is_refused_rather_than_credited_to_someone()
    {
        var player = await platform.Client.NewPlayerAsync();

        // The forged token names a player who exists, so the refusal must come from the token
        // itself; the event must not be stored as anonymous either, since the reply is 401.
        var reply = await PostEventAsync("abc123", TestTokens.Forged(platform, player.UserKey));

        reply.AssertRefused(HttpStatusCode.Unauthorized, "Authorization");
        // The player is new and has sent nothing else, so no row may carry this key.
        Assert.Equal(0L, PlatformDatabaseReader.Scalar(platform, "SELECT COUNT(*) FROM analytics_events WHERE user_key = $k", ("$k", player.UserKey)));
    }

    /// <summary>
    /// A null bearer sends no Authorization header at all, which is how a player who is not signed
    /// in reports an event.
    /// </summary>
    private async Task<ApiReply> PostEventAsync(string eventToken, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/analytics/v1/events")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("event_token", eventToken)]),
        };
        if (bearer is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        }

        using var response = await platform.Client.Http.SendAsync(request);
        return await ApiReply.ReadAsync(response);
    }

    private async Task<ApiReply> GetEnvelopeAsync(string path)
    {
        using var response = await platform.Client.Http.GetAsync(path);
        return await ApiReply.ReadAsync(response);
    }

    /// <summary>Checks the PNG structure independently: signature, chunk CRCs, header size and the pixel data length.</summary>
    private static void AssertPng(byte[] png, int width, int height)
    {
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        var offset = 8;
        var chunks = new List<string>();
        using var idat = new MemoryStream();
        while (offset < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length);
            // The checksum covers the type and the data but not the length field, hence length + 4
            // bytes starting at the type.
            Assert.Equal(BitwiseCrc32(png.AsSpan(offset + 4, length + 4)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length)));
            if (type == "IHDR")
            {
                Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(data));
                Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(data[4..]));
            }
            else if (type == "IDAT")
            {
                // A PNG may split its pixel data over several IDAT chunks, which form one zlib
                // stream only when joined in order.
                idat.Write(data);
            }

            chunks.Add(type);
            // Length, type and checksum take four bytes each around the data. A header chunk with
            // 13 bytes of data takes 25, so the next chunk starts at 8 + 25 = 33.
            offset += 12 + length;
        }

        Assert.Equal("IHDR", chunks[0]);
        Assert.Equal("IEND", chunks[^1]);
        // Without the rewind the decompressor would start at the end of the stream and find no
        // data.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        // Each row is one filter byte followed by four bytes per pixel: 320 x 50 gives (1280 + 1)
        // * 50 = 64050 bytes.
        Assert.Equal((width * 4 + 1) * height, inflated.Length);
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses one bit at a time, without a table, so that it shares no
    /// code with the platform's encoder.
    /// </summary>
    private static uint BitwiseCrc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // Negating the low bit gives a mask of all ones or all zeros, so the polynomial is
                // applied only when the bit shifted out was 1.
                crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }
        }

        return ~crc;
    }
}

/// <summary>
/// xUnit does not run the abstract base class itself; this subclass supplies the fixture and
/// inherits every test.
/// </summary>
public sealed class AdsAndAnalyticsTestsOnSqlite(PlatformFixture platform) : AdsAndAnalyticsTests(platform), IClassFixture<PlatformFixture>;

public sealed class AdsAndAnalyticsTestsOnPostgres(PostgresPlatformFixture platform) : AdsAndAnalyticsTests(platform), IClassFixture<PostgresPlatformFixture>;
