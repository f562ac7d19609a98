/*
 * Sends eight kinds of unusable request body to three services and checks the status each one
 * answers. Cases crosses a table of expected statuses with the services; the test then builds the
 * named body as text, turns it into bytes and posts it with headers computed from those bytes. One
 * platform, started by the fixture, serves all the rows, so each row ends by checking that it
 * still answers.
 */
using System.Text;
using System.Globalization;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Api;

/// <summary>
/// Bodies a client may send by mistake or on purpose, against every service that reads a form: each gets a
/// refusal of its own kind, never a server error.
/// </summary>
public sealed class BadBodyTests(BadBodyTests.PlatformFixture fixture) : IClassFixture<BadBodyTests.PlatformFixture>
{
    public sealed class PlatformFixture : IAsyncLifetime
    {
        /// <summary>
        /// Null only until xUnit has awaited InitializeAsync, which happens before the first test
        /// runs.
        /// </summary>
        public TestPlatform Platform { get; private set; } = null!;

        public async Task InitializeAsync() => Platform = await TestPlatform.StartAsync(services: "api,auth,web");

        public async Task DisposeAsync() => await Platform.DisposeAsync();
    }

    private const string Boundary = "----catrace7d1f";

    /// <summary>
    /// Keyed by the service names that Cases emits; a name without an entry here fails the lookup
    /// in the test.
    /// </summary>
    private static readonly Dictionary<string, string> Paths = new()
    {
        ["api"] = "/api/me.payoutId",
        ["sign-in"] = "/securetoken.googleapis.com/v1/token?key=" + TestPlatform.ApiKey,
        ["contact"] = "/hc/ja/requests",
    };

    /// <summary>
    /// Yields 8 bodies times 3 services, 24 rows. A body name must match an arm of the switch in
    /// the test exactly, or its row ends in ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string, int> Cases()
    {
        // Expected answer per service: the API and the contact form use HTTP's own codes; the sign-in protocol
        // answers every body it cannot read with its "invalid payload" error.
        var expected = new Dictionary<string, (int Api, int SignIn, int Contact)>
        {
            ["multipart"] = (415, 400, 415),
            ["multipart without its closing boundary"] = (415, 400, 415),
            ["chunk framing broken"] = (400, 400, 400),
            ["1,025 fields"] = (400, 400, 400),
            ["chunked form over the size limit"] = (413, 400, 413),
            ["escapes that are not UTF-8"] = (400, 400, 400),
            ["bytes that are not UTF-8"] = (400, 400, 400),
            ["gzip-encoded form"] = (415, 400, 415),
        };
        var data = new TheoryData<string, string, int>();
        foreach (var (body, (api, signIn, contact)) in expected)
        {
            data.Add("api", body, api);
            data.Add("sign-in", body, signIn);
            data.Add("contact", body, contact);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_body_that_cannot_be_used_is_refused_without_a_server_error(string service, string bodyCase, int expected)
    {
        const string form = "nickname=Tama&game_id=" + TestPlatform.GameId + "&email=a%40b.example&message=hi&grant_type=refresh_token";
        var multipart = $"--{Boundary}\r\nContent-Disposition: form-data; name=\"nickname\"\r\n\r\nTama\r\n--{Boundary}\r\n" +
            $"Content-Disposition: form-data; name=\"game_id\"\r\n\r\n{TestPlatform.GameId}\r\n";
        // Each arm pairs a body with the function that computes its headers. The broken framing is
        // one correct chunk followed by zz where a hexadecimal size belongs. The escapes %ed%a0%80
        // spell a surrogate, which UTF-8 forbids, and C3 before a parenthesis is a lead byte
        // without its continuation.
        var (contentType, body, headers) = bodyCase switch
        {
            "multipart" => (MultipartType, multipart + $"--{Boundary}--\r\n", (Func<byte[], (string, string)[]>)Length),
            "multipart without its closing boundary" => (MultipartType, multipart, Length),
            "chunk framing broken" => (FormType, $"{form.Length:x}\r\n{form}\r\nzz\r\n", ChunkedHeader),
            "1,025 fields" => (FormType, string.Join('&', Enumerable.Range(0, 1025).Select(i => $"f{i}=1")), Length),
            "chunked form over the size limit" => (FormType, Chunked("message=" + new string('x', 100_000)), ChunkedHeader),
            "escapes that are not UTF-8" => (FormType, form.Replace("Tama", "%ff%fe", StringComparison.Ordinal).Replace("hi", "%ed%a0%80", StringComparison.Ordinal), Length),
            "gzip-encoded form" => (FormType, Encoding.Latin1.GetString(Gzip(form)), GzipHeaders),
            "bytes that are not UTF-8" => (FormType, form.Replace("Tama", "\u00ff\u00fe", StringComparison.Ordinal).Replace("hi", "\u00c3(", StringComparison.Ordinal), Length),
            _ => throw new ArgumentOutOfRangeException(nameof(bodyCase)),
        };
        // Latin-1 turns each character up to U+00FF into the byte of the same value, so gzip
        // output and the FF FE pair are sent unchanged. Encoding as UTF-8 would make FF into C3
        // BF, which is valid text.
        var bytes = Encoding.Latin1.GetBytes(body);

        var status = await RawHttp.SendAsync(fixture.Platform.Endpoints.Http!, "POST", Paths[service], [("Content-Type", contentType), .. headers(bytes)], bytes);

        Assert.Equal(expected, status);
        using var health = await fixture.Platform.Http.GetAsync("/health");
        Assert.True(health.IsSuccessStatusCode);
    }

    private const string FormType = "application/x-www-form-urlencoded";

    private const string MultipartType = "multipart/form-data; boundary=" + Boundary;

    private static (string, string)[] Length(byte[] body) => [("Content-Length", body.Length.ToString(CultureInfo.InvariantCulture))];

    private static (string, string)[] ChunkedHeader(byte[] body) => [("Transfer-Encoding", "chunked")];

    private static (string, string)[] GzipHeaders(byte[] body) => [("Content-Encoding", "gzip"), .. Length(body)];

    private static byte[] Gzip(string text)
    {
        using var compressed = new MemoryStream();
        // The gzip stream must be closed before ToArray runs, since its last data and trailer are
        // written on dispose.
        using (var gzip = new System.IO.Compression.GZipStream(compressed, System.IO.Compression.CompressionLevel.Optimal))
        {
            gzip.Write(Encoding.ASCII.GetBytes(text));
        }

        return compressed.ToArray();
    }

    /// <summary>
    /// The oversized form has 100,008 characters, giving twelve chunks headed 2000 (8,192 in
    /// hexadecimal), one headed 6a8 (1,704) and the zero chunk that ends the body. Sizes count
    /// characters, which equal bytes only for Latin-1 text.
    /// </summary>
    private static string Chunked(string text)
    {
        var chunks = new StringBuilder();
        foreach (var piece in text.Chunk(8192))
        {
            chunks.Append(CultureInfo.InvariantCulture, $"{piece.Length:x}\r\n").Append(piece).Append("\r\n");
        }

        return chunks.Append("0\r\n\r\n").ToString();
    }
}
