/*
 * Covers how response text becomes a typed object and how failed attempts and server errors are
 * judged, without a server or queue. A small response type stands in for a real endpoint's. The
 * checker reports through the globally bound bus, so each test binds its own bus and records the
 * shutdown events raised on it.
 */
using System.Text.Json;
using Api;
using Microsoft.Extensions.Logging;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Api;

public sealed class ResponseCheckTests : GameTestBase
{
    /// <summary>
    /// Smallest response with a payload of its own. The field names match the JSON keys used in the
    /// tests.
    /// </summary>
    public sealed class PingResponse : Response
    {
        public Payload? payload;

        public bool Imported { get; private set; }

        public override void Import() => Imported = true;

        public sealed class Payload
        {
            public int count;
        }
    }

    private readonly List<(int Code, string Message, string Title)> shutdowns = new();

    public ResponseCheckTests()
    {
        var bus = new EventBus();
        bus.SubscribeConnectShutDownError((c, m, t) => shutdowns.Add((c, m, t)));
        global::Api.Binder.EventBus = bus;
    }

    public override void Dispose()
    {
        // The binding is static and would outlive this test, so it is removed before the base
        // class cleans up.
        global::Api.Binder.EventBus = null;
        base.Dispose();
    }

    private static PingResponse Parse(string json)
    {
        var parser = new TemplateResponseParser<PingResponse>();
        parser.SetResponse(json);
        // The untyped and the typed property must give the same object, so that callers of either
        // see the same data.
        Assert.Same(parser.Response, parser.TypedResponse);
        return parser.TypedResponse!;
    }

    [Fact]
    public void The_sixth_failed_attempt_abandons_the_request()
    {
        var check = new ResponseCheck();
        // Five failures return false and raise nothing. The sixth returns true and raises the
        // shutdown event once, with code -3 and empty texts.
        for (int i = 0; i < 5; i++)
            Assert.False(check.ErrorCountCheck(true));
        Assert.Empty(shutdowns);

        Assert.True(check.ErrorCountCheck(true));
        Assert.Equal([(-3, "", "")], shutdowns);
    }

    [Fact]
    public void Successful_attempts_do_not_count()
    {
        var check = new ResponseCheck();
        for (int i = 0; i < 20; i++)
            Assert.False(check.ErrorCountCheck(false));
        Assert.Equal(0, check.RetryCount);
        Assert.Empty(shutdowns);
    }

    /// <summary>
    /// A missing, an empty and a null error list all count as no error; one entry is enough to make
    /// the response an error.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"ok","payload":{"count":3}}""", false)]
    [InlineData("""{"status":"ok","error":[],"payload":{"count":3}}""", false)]
    [InlineData("""{"status":"ok","error":null}""", false)]
    [InlineData("""{"status":"ng","error":[{"param":"nickname","message":"Too long"}]}""", true)]
    public void A_response_is_an_error_exactly_when_it_lists_an_error(string json, bool isError)
    {
        var response = Parse(json);
        Assert.Equal(isError, response.IsError());
        Assert.Equal(isError, new ResponseCheck().ErrorCheck(response));
    }

    [Fact]
    public void A_server_error_is_logged_with_its_status_and_first_message()
    {
        var response = Parse("""{"status":"400","error":[{"param":"a","message":"First"},{"param":"b","message":"Second"}]}""");

        Assert.True(new ResponseCheck().ErrorCheck(response));
        // Two errors are listed, but the expected log text carries only the first message,
        // followed by a space.
        Assert.True(Logged(LogLevel.Error, "status : 400  message : First "));
    }

    [Fact]
    public void The_payload_is_read_by_the_typed_response()
    {
        var response = Parse("""{"status":"ok","payload":{"count":7},"extra":1}""");
        Assert.Equal(7, response.payload!.count);
        Assert.Equal("ok", response.status);
    }

    /// <summary>
    /// The text "null" is valid JSON and would deserialize to no object at all, yet it must throw
    /// like broken text. After a failure the parser holds no response.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    public void A_text_that_is_not_a_response_is_a_clear_error(string json)
    {
        var parser = new TemplateResponseParser<PingResponse>();
        Assert.Throws<JsonException>(() => parser.SetResponse(json));
        Assert.Null(parser.Response);
    }
}
