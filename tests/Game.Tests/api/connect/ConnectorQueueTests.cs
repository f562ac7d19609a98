/*
 * Drives the request queue from a test pump against a loopback server and checks what callers, bus
 * subscribers, dialogs and the server each get to see. Each test sets a server handler, queues
 * requests built by a shared helper, pumps until a condition holds, and then compares the recorded
 * traces. One trace holds bus events, the other the success and failure callbacks, so a request
 * that ends silently shows up in neither. Handlers must be set before the first pump that can send
 * a request, and where order matters a held answer keeps one request in flight while others are
 * queued.
 */
using Api;
using App;
using AppPlayerView;
using CatRace.Engine;
using Microsoft.Extensions.Logging;

namespace CatRace.Game.Tests.Api;

/// <summary>The request queue against a real HTTP server on loopback.</summary>
public sealed class ConnectorQueueTests : ConnectorTestBase
{
    /// <summary>
    /// Trace of bus events, filled by the constructor's subscriptions. xUnit builds a new instance
    /// for each test, so the trace starts empty every time.
    /// </summary>
    private readonly List<string> events = new();
    private readonly List<string> results = new();

    public ConnectorQueueTests()
    {
        // Keeps just the text after the last slash, so a URL ending in "/api/test.same" is
        // recorded as "reserve test.same" and the expected values do not depend on the server's
        // port.
        ApiBus.SubscribeConnectReserve(url => events.Add("reserve " + url[(url.LastIndexOf('/') + 1)..]));
        ApiBus.SubscribeConnectErrorRetry((code, message, title) => events.Add($"retry {code}"));
        ApiBus.SubscribeConnectShutDownError((code, message, title) => events.Add($"shutdown {code}"));
    }

    /// <summary>
    /// Builds a request whose callbacks write its outcome and name to the results. A null response
    /// is recorded as "empty" and any other as "body", which lets a test tell a success without
    /// content from a parsed one.
    /// </summary>
    private ConnectData Data(string name, bool interrupt = false) => new()
    {
        Url = Url(name),
        ResponseParser = new ConsentResponseParser(),
        IsInterrupt = interrupt,
        Succeeded = response => results.Add($"ok {name} {(response is null ? "empty" : "body")}"),
        Failed = text => results.Add($"failed {name}: {text}"),
    };

    private string[] PathsSeen() => Server.Requests.Select(r => r.Path).ToArray();

    [Fact]
    public void A_second_request_for_a_queued_url_is_dropped_silently_even_while_the_first_is_in_flight()
    {
        // Holds the first answer back until the test releases it, which keeps that request in
        // flight while the duplicate is queued. Waiting with the stop token lets the handler end
        // if the server stops first.
        var release = new TaskCompletionSource();
        Server.Handler = async (_, context, stop) =>
        {
            await release.Task.WaitAsync(stop);
            await LoopbackApiServer.Json(context, 200, LoopbackApiServer.Ok("{}"));
        };

        Connector.Request(Data("test.same"));
        Pump(() => Server.Requests.Count == 1, "the first request in flight");
        Connector.Request(Data("test.same"));
        // The count includes the request in flight: it is 1 here although that request has already
        // reached the server, and the duplicate has not raised it to 2.
        Assert.Equal(1, Connector.WaitConnectCount);
        release.SetResult();
        Pump(() => results.Count == 1, "the answer");
        // Pumps on after the answer so that a duplicate that had been kept would have time to
        // reach the server and break the single-request check below.
        PumpFor(30);

        Assert.Equal(["reserve test.same"], events);
        Assert.Equal(["ok test.same body"], results);
        Assert.Single(Server.Requests);
    }

    [Fact]
    public void An_interrupting_request_goes_right_after_the_one_in_flight_ahead_of_older_ones()
    {
        var release = new TaskCompletionSource();
        Server.Handler = async (seen, context, stop) =>
        {
            // Only the first request is held. The later ones are answered at once, so the order in
            // which the server records them is the order in which the queue sent them.
            if (seen.Path.EndsWith("test.first", StringComparison.Ordinal))
                await release.Task.WaitAsync(stop);
            await LoopbackApiServer.Json(context, 200, LoopbackApiServer.Ok("{}"));
        };

        Connector.Request(Data("test.first"));
        Pump(() => Server.Requests.Count == 1, "the first request in flight");
        Connector.Request(Data("test.older"));
        Connector.Request(Data("test.urgent", interrupt: true));
        release.SetResult();
        Pump(() => results.Count == 3, "three answers");

        // Queued as first, older, urgent but sent as first, urgent, older: the interrupting
        // request passes the waiting one yet does not displace the one already on its way.
        Assert.Equal(["/api/test.first", "/api/test.urgent", "/api/test.older"], PathsSeen());
    }

    [Fact]
    public void An_interrupting_request_with_nothing_in_flight_goes_first()
    {
        // There is no pump between the two calls, so the first request is still waiting when the
        // interrupting one arrives and can be overtaken.
        Connector.Request(Data("test.older"));
        Connector.Request(Data("test.urgent", interrupt: true));
        Pump(() => results.Count == 2, "two answers");

        Assert.Equal(["/api/test.urgent", "/api/test.older"], PathsSeen());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_500_with_an_error_entry_is_a_server_error_dialog_not_a_transport_failure(bool backToTitle)
    {
        Server.Handler = (_, context, _) => LoopbackApiServer.Json(context, 500, LoopbackApiServer.Refusal("The kettle boiled over."));
        var data = Data("test.broken");
        data.IsErrorTitleBack = backToTitle;
        Connector.Request(data);
        // Queued only to show what happens to requests behind the refused one: it fails with the
        // same message and never reaches the server.
        Connector.Request(Data("test.behind"));

        // Waits for the opening transition to end as well, so that the button is clicked on a
        // dialog that is fully open.
        Pump(() => Modals.GetModalMenu<CommonMessageMenu>() is { } dialog && dialog.IsActive() && !dialog.InTransition, "the dialog");
        var shown = Modals.GetModalMenu<CommonMessageMenu>()!;
        Assert.StartsWith("The kettle boiled over.", shown.m_msgText!.Content);
        // The message gains a line break only when the request is set to return to the title,
        // which is how the two cases differ on screen.
        Assert.Equal(backToTitle, shown.m_msgText.Content.Contains('\n'));
        Assert.DoesNotContain(events, e => e.StartsWith("retry", StringComparison.Ordinal));
        Assert.True(Connector.IsPause);
        // Taken before the dialog is closed, because the title load is judged by whether this
        // count rises afterwards, not by its absolute value.
        int loadsBefore = TitleLoads;

        shown.m_closeButton!.OnClick.Invoke();
        Pump(() => results.Count == 2, "the failures");

        Assert.Equal(["failed test.broken: The kettle boiled over.", "failed test.behind: The kettle boiled over."], results);
        Assert.Equal(0, Connector.WaitConnectCount);
        Assert.False(Connector.IsPause);
        Assert.Single(Server.Requests);
        // The failure callbacks can arrive before the title load is counted, so a few more pumps
        // are allowed before comparing. Without them the returning case could be judged too early.
        PumpFor(3);
        Assert.Equal(backToTitle, TitleLoads > loadsBefore);
    }

    [Fact]
    public void A_request_unanswered_for_60_seconds_of_real_time_offers_a_retry_that_sends_it_again()
    {
        int calls = 0;
        // The first call hangs and later ones are answered. The counter is changed with
        // Interlocked because the handler runs on the server's side, outside the test's own flow.
        Server.Handler = (_, context, stop) => Interlocked.Increment(ref calls) == 1
            ? LoopbackApiServer.Hang(context, stop)
            : LoopbackApiServer.Json(context, 200, LoopbackApiServer.Ok("{}"));

        Connector.Request(Data("test.slow"));
        Pump(() => Server.Requests.Count == 1, "the request in flight");
        // Brackets the limit: nothing is offered after 59 seconds, and the further 1.1 seconds
        // bring the total to 60.1, just past 60.
        Seconds(59f);
        Assert.DoesNotContain("retry -1", events);
        Seconds(1.1f);
        Assert.Contains("retry -1", events);
        Assert.True(Logged(LogLevel.Information, "WWW Connect TimeOut : " + Url("test.slow")));

        Pump(() => Modals.GetModalMenu<ConnectRetryMenu>() is { InTransition: false } shown && shown.IsActive(), "the retry dialog");
        Modals.GetModalMenu<ConnectRetryMenu>()!.m_retryButton!.OnClick.Invoke();
        Pump(() => results.Count == 1, "the retried answer");

        Assert.Equal(["ok test.slow body"], results);
        Assert.Equal(2, Server.Requests.Count);
    }

    [Fact]
    public void An_empty_body_with_success_status_succeeds_with_no_response_and_moves_on()
    {
        // Returning without writing anything leaves the default status 200 and an empty body. The
        // request succeeds with a null response, and the queue still goes on to the next one.
        Server.Handler = (seen, context, _) => seen.Path.EndsWith("test.empty", StringComparison.Ordinal)
            ? Task.CompletedTask
            : LoopbackApiServer.Json(context, 200, LoopbackApiServer.Ok("{}"));

        Connector.Request(Data("test.empty"));
        Connector.Request(Data("test.next"));
        Pump(() => results.Count == 2, "both answers");

        Assert.Equal(["ok test.empty empty", "ok test.next body"], results);
    }

    [Fact]
    public void A_get_carries_its_parameter_percent_encoded_in_the_query()
    {
        // The value contains a space, an ampersand and an equals sign. Unencoded, "&x=y" would
        // reach the server as a second parameter, which the single-entry check on the query would
        // catch. Encoded, they become %20, %26 and %3D.
        var request = new MatchingListApi("M 1&x=y");
        request.Request();
        Pump(() => Server.Requests.Count == 1, "the request");

        var seen = Server.Requests.Single();
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/api/battles.matchingList", seen.Path);
        Assert.Equal("M 1&x=y", seen.Query["matching_id"]);
        Assert.Single(seen.Query);
        Assert.Equal(Server.BaseUrl + "/api/battles.matchingList?matching_id=M%201%26x%3Dy", ApiGetConnection.WithQuery(request.ConnectData.Url, request.ConnectData.Parameters));
    }

    [Fact]
    public void The_sixth_failed_attempt_abandons_the_request_and_giving_up_fails_the_queue()
    {
        Server.Handler = (_, context, _) =>
        {
            context.Response.StatusCode = 503;
            return Task.CompletedTask;
        };
        var data = Data("test.down");
        // With this off, the failed attempts follow one another without anyone pressing a retry
        // button: the test clicks nothing until the sixth attempt has raised the shutdown event
        // with code -3.
        data.IsShowErrorMessage = false;
        Connector.Request(data);

        Pump(() => events.Contains("shutdown -3"), "the give-up");
        // Further pumping shows that no seventh attempt is sent. The queue stays paused and the
        // caller hears nothing until the give-up dialog is closed.
        PumpFor(30);
        Assert.Equal(6, Server.Requests.Count);
        Assert.True(Connector.IsPause);
        Assert.Empty(results);

        Pump(() => Modals.GetModalMenu<ConnectRetryMenu>() is { InTransition: false } shown && shown.IsActive(), "the give-up dialog");
        var dialog = Modals.GetModalMenu<ConnectRetryMenu>()!;
        // The same dialog type serves both cases, but after giving up its retry button is hidden,
        // so closing is the only choice, and that is what fails the request.
        Assert.False(dialog.m_retryButton!.GameObject.ActiveSelf);
        dialog.m_closeButton!.OnClick.Invoke();
        Pump(() => results.Count == 1, "the failure");

        Assert.StartsWith("failed test.down: ", results[0]);
        Assert.False(Connector.IsPause);
        Assert.Equal(0, Connector.WaitConnectCount);
    }

    /// <summary>
    /// One body is not JSON at all. The other is valid JSON with a number where the login parser
    /// expects a string key. Both count as one failed attempt, with a retry offered under code 0.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("{\"status\":\"ok\",\"error\":[],\"payload\":{\"user_key\":42}}")]
    public void A_body_that_is_not_the_expected_json_fails_the_attempt_like_a_transport_failure(string body)
    {
        Server.Handler = (_, context, _) => LoopbackApiServer.Json(context, 200, body);
        var data = Data("test.garbled");
        data.ResponseParser = new LoginResponseParser();
        Connector.Request(data);

        Pump(() => events.Contains("retry 0"), "the retry offer");
        Assert.Empty(results);
        Assert.True(Connector.IsPause);
        Assert.Equal(1, data.ResponseCheck.RetryCount);
    }

    [Fact]
    public void A_transport_failure_without_a_retry_offer_fails_every_queued_request()
    {
        Server.Handler = (_, context, _) =>
        {
            context.Response.StatusCode = 502;
            return Task.CompletedTask;
        };
        var data = Data("test.fragile");
        // Without a retry offer the first failure is final: no dialog has to be closed, and the
        // waiting request fails with the same network message.
        data.IsRetrySelect = false;
        Connector.Request(data);
        Connector.Request(Data("test.behind"));
        Pump(() => results.Count == 2, "the failures");

        string network = ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.NetworkError);
        Assert.Equal([$"failed test.fragile: {network}", $"failed test.behind: {network}"], results);
        Assert.Equal(0, Connector.WaitConnectCount);
        Assert.Equal(0, Connecting.ConnectingCount);
    }

    [Fact]
    public void The_bearer_token_is_sent_and_credentials_never_reach_the_log()
    {
        const string idToken = "id-token-secret-value";
        const string customToken = "custom-token-secret";
        // The token is placed in the shared player data rather than on the request, and is
        // expected back in the Authorization header.
        global::App.Binder.DataCollection!.authData.accessToken = idToken;
        Server.Handler = (_, context, _) => LoopbackApiServer.Json(context, 200, LoopbackApiServer.Ok("{\"user_key\":\"u1\",\"token\":\"" + customToken + "\"}"));

        new LineAuthApi("line-secret").SetSucceededAction(r => results.Add("ok")).Request();
        Pump(() => results.Count == 1, "the answer");

        var seen = Server.Requests.Single();
        Assert.Equal("Bearer " + idToken, seen.Authorization);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        Assert.Equal("line-secret", seen.Form["line_token"]);
        Assert.Equal("u1", global::App.Binder.DataCollection.userData.userKey);
        // The posted field is logged by name with its value masked. The response is logged too,
        // with the user key still readable, so the last check must look for the returned token as
        // well as the two sent credentials.
        Assert.Contains(LogLines, l => l.Text == "WWW PostData : line_token: " + CredentialMask.MASK + "\n\n");
        Assert.Contains(LogLines, l => l.Text.StartsWith("WWW Connect Response : ", StringComparison.Ordinal) && l.Text.Contains("\"user_key\":\"u1\""));
        Assert.DoesNotContain(LogLines, l => l.Text.Contains(idToken) || l.Text.Contains(customToken) || l.Text.Contains("line-secret"));
    }
}
