/*
 * Checks the platform's web pages and contact form over real HTTP. The tests share one platform,
 * started by the fixture with just the "web" service, except the flood test, which starts its own
 * because it uses up the sender's allowance. The page tests compare served HTML, script and
 * configuration with the addresses in Catalogue and with fixed texts. The contact tests post forms
 * and then read the message file in the platform's data folder, so they see what was stored as
 * well as what was answered.
 */
using System.Net;
using System.Text.RegularExpressions;
using CatRace.Platform.Web;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Web;

public sealed class WebPageTests(WebPageTests.PlatformFixture fixture) : IClassFixture<WebPageTests.PlatformFixture>
{
    public sealed class PlatformFixture : IAsyncLifetime
    {
        /// <summary>
        /// Null until InitializeAsync has run; xUnit awaits that before it runs the first test of
        /// the class, so the tests may use it freely.
        /// </summary>
        public TestPlatform Platform { get; private set; } = null!;

        public async Task InitializeAsync() => Platform = await TestPlatform.StartAsync(services: "web");

        public async Task DisposeAsync() => await Platform.DisposeAsync();
    }

    /// <summary>Every page address the game opens, as it opens it (the fragment stays in the browser).</summary>
    private static readonly string[] Catalogue =
    [
        "/terms/",
        "/privacy/",
        "/hc/ja/requests/new",
        "/about",
        "/htdocs/index.html#/?p=/user/regist",
        "/htdocs/index.html#/?p=/user/profile",
        "/htdocs/index.html#/?p=/prize",
        "/htdocs/index.html#/?p=/prize/history",
        "/htdocs/index.html#/?p=/user/leave",
        "/htdocs/index.html#/?p=/stamp/sugoroku",
        "/close.html",
        "/cancel.html",
    ];

    /// <summary>
    /// Turns the list into theory data, so that each address is reported as a test case of its own.
    /// </summary>
    public static TheoryData<string> CataloguePaths => new(Catalogue);

    [Theory]
    [MemberData(nameof(CataloguePaths))]
    public async Task Every_catalogue_page_is_served_as_html(string path)
    {
        // HttpClient does not send the fragment, so the addresses with "#/?p=" all fetch
        // /htdocs/index.html; their routes are checked against the script in a separate test.
        using var response = await fixture.Platform.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var html = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("<!doctype html>", html);
        // Every style sheet and script the page names is served too.
        foreach (Match asset in Regex.Matches(html, "(?:href|src)=\"(/[^\"]+\\.(?:css|js|svg))\""))
        {
            // Group 1 is the address between the quotes. The pattern takes just those that start
            // with "/" and end in .css, .js or .svg, so links to other pages are not followed.
            using var served = await fixture.Platform.Http.GetAsync(asset.Groups[1].Value);
            Assert.True(served.IsSuccessStatusCode, $"{path} names {asset.Groups[1].Value}, which is not served");
        }
    }

    [Theory]
    [InlineData("/terms/", "Terms of Service · CatRace", "Terms of Service", "<h2>")]
    [InlineData("/privacy/", "Privacy Policy · CatRace", "Privacy Policy", "<h2>What we keep</h2>")]
    [InlineData("/about", "Help · CatRace", "Help", "<h2>How do I race?</h2>")]
    [InlineData("/hc/ja/requests/new", "Contact us · CatRace", "Contact us", "<form")]
    [InlineData("/htdocs/index.html", "CatRace", "CatRace", "<script src=\"/htdocs/app.js\" defer></script>")]
    public async Task Every_document_page_is_served_whole_inside_the_shared_frame(string path, string title, string heading, string own)
    {
        var html = await fixture.Platform.Http.GetStringAsync(path);

        Assert.Contains($"<title>{title}</title>", html);
        Assert.Contains($"<h1 id=\"title\">{heading}</h1>", html);
        Assert.Contains(own, html);
        // Contains has already proved that the page's own part exists. If the footer were missing,
        // its index would be -1 and this comparison would fail too.
        Assert.True(html.IndexOf(own, StringComparison.Ordinal) < html.IndexOf("<footer class=\"foot\">", StringComparison.Ordinal), "the page's content stands before the footer");
        // A leftover "<!--layout" marker would mean that the page went out without its frame being
        // filled in.
        Assert.DoesNotContain("<!--layout", html);
        Assert.EndsWith("</html>\n", html);
    }

    [Fact]
    public async Task The_web_application_defines_setZORVJWT_and_routes_every_catalogue_page()
    {
        var http = fixture.Platform.Http;
        var html = await http.GetStringAsync("/htdocs/index.html");
        // Takes the script's address from the page itself, so the test follows the file that a
        // browser would load rather than a fixed name.
        var script = Regex.Match(html, "<script src=\"(/htdocs/[^\"]+\\.js)\"").Groups[1].Value;
        using var response = await http.GetAsync(script);
        var js = await response.Content.ReadAsStringAsync();

        Assert.Equal("text/javascript", response.Content.Headers.ContentType?.MediaType);
        Assert.Matches(@"window\.setZORVJWT\s*=\s*function\s*\(token, host\)", js);
        foreach (var page in Catalogue.Where(p => p.Contains("#/?p=")))
        {
            // Cuts the route out after "p=": "/htdocs/index.html#/?p=/user/regist" gives
            // "/user/regist", and the script must then contain that route as a quoted key followed
            // by a colon.
            Assert.Contains($"\"{page[(page.IndexOf("p=", StringComparison.Ordinal) + 2)..]}\":", js);
        }
    }

    [Fact]
    public async Task The_web_application_learns_the_game_id_from_the_platform()
    {
        var config = await fixture.Platform.Http.GetStringAsync("/htdocs/config.json");

        Assert.Equal($"{{\"gameId\":\"{TestPlatform.GameId}\"}}", config);
    }

    [Theory]
    [InlineData("a@b.example", "Hello there", HttpStatusCode.Redirect)]
    [InlineData("not-an-address", "Hello there", HttpStatusCode.BadRequest)]
    [InlineData("a@b.example", "   ", HttpStatusCode.BadRequest)]
    public async Task The_contact_form_keeps_good_messages_and_refuses_bad_ones(string email, string message, HttpStatusCode expected)
    {
        var file = Path.Combine(fixture.Platform.DataPath, ContactDesk.FileName);
        // Other cases write to the same shared file, so the count before the post is the baseline.
        // A missing file counts as zero lines, as nothing may have been stored yet.
        var before = File.Exists(file) ? File.ReadAllLines(file).Length : 0;
        // Redirects must not be followed, or the client would return the status of the thank-you
        // page and hide both the 302 and its Location header.
        using var handler = new HttpClientHandler { AllowAutoRedirect = false };
        using var http = new HttpClient(handler) { BaseAddress = fixture.Platform.Endpoints.Http };

        using var response = await http.PostAsync("/hc/ja/requests", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["email"] = email,
            ["subject"] = "Matching and races",
            ["message"] = message,
        }));

        Assert.Equal(expected, response.StatusCode);
        var after = File.Exists(file) ? File.ReadAllLines(file) : [];
        if (expected == HttpStatusCode.Redirect)
        {
            Assert.Equal("/hc/ja/requests/new?sent=1", response.Headers.Location?.ToString());
            // The file is appended to, one line per message, so the newest message is on the last
            // line.
            Assert.Contains(message, after[^1]);
        }
        else
        {
            // A refusal must leave no trace: the line count stays at the baseline.
            Assert.Equal(before, after.Length);
        }
    }

    [Fact]
    public async Task One_address_cannot_grow_the_contact_file_without_bound()
    {
        // A platform of its own: the class's shared one keeps its loopback allowance for the other tests.
        await using var platform = await TestPlatform.StartAsync(services: "web");
        var file = Path.Combine(platform.DataPath, ContactDesk.FileName);
        using var handler = new HttpClientHandler { AllowAutoRedirect = false };
        using var http = new HttpClient(handler) { BaseAddress = platform.Endpoints.Http };

        var answers = new List<HttpStatusCode>();
        // The bound is inclusive, so this sends MaxMessagesPerSender + 3 messages: the full
        // allowance and then three more, which match the three TooManyRequests expected below.
        for (var i = 0; i <= ContactDesk.MaxMessagesPerSender + 2; i++)
        {
            using var response = await http.PostAsync("/hc/ja/requests", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["email"] = "a@b.example",
                ["message"] = $"message {i}: " + new string('x', 3900),
            }));
            answers.Add(response.StatusCode);
        }

        Assert.Equal(
            [.. Enumerable.Repeat(HttpStatusCode.Redirect, ContactDesk.MaxMessagesPerSender), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests],
            answers);
        // The messages are long but hold no line break, so lines equal stored messages; the three
        // refused ones must have added nothing.
        Assert.Equal(ContactDesk.MaxMessagesPerSender, File.ReadAllLines(file).Length);
    }
}
