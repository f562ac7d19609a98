/*
 * Starts the platform as a process of its own, lets a Python script play two players against its
 * HTTP, broker and session addresses, and judges the JSON report the script prints. The script
 * does all the talking to the platform; the C# side only compares what it reports. RunAsync stops
 * the test on a time-out or a failing exit code, so a report is parsed only after a clean exit.
 */
using System.Diagnostics;
using System.Text.Json;
using CatRace.PlatformTestSupport;

namespace CatRace.Platform.Tests.Interop;

/// <summary>
/// A client we did not write in C#: two players in Python (urllib, paho-mqtt, grpcio with hand-encoded messages)
/// sign up, sign in, match, list their race and exchange actions through the standalone platform.
/// </summary>
public sealed class PythonClientTests
{
    /// <summary>
    /// The platform and the script are given the same game id and key, and sign-up depends on the
    /// two agreeing.
    /// </summary>
    private const string GameId = "6c1d3e5f-7a9b-4c2d-8e0f-1a2b3c4d5e6f";
    private const string ApiKey = "python-client-api-key";
    private const string Python = "/usr/bin/python3";
    /// <summary>
    /// Covers the script's whole run, from sign-up to the last action.
    /// </summary>
    private static readonly TimeSpan ScriptTimeout = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task Two_python_players_match_race_and_are_held_to_their_own_runner()
    {
        // The public window stays open for one second, so both players must enter within it to
        // share a race.
        await using var platform = await PlatformProcess.StartAsync("", GameId, ApiKey, "--Platform:Matcher:WaitWindow=00:00:01");
        var http = platform.Http.GetLeftPart(UriPartial.Authority);

        var report = await RunAsync(Path.Combine(AppContext.BaseDirectory, "Interop", "race_client.py"),
            "--http", http, "--broker", http.Replace("http://", "ws://", StringComparison.Ordinal) + "/wss",
            "--session", platform.Session!.GetLeftPart(UriPartial.Authority), "--game-id", GameId, "--api-key", ApiKey,
            "--broker-user", "catrace", "--broker-password", "nekoneko9");

        var root = report.RootElement;
        Assert.True(root.GetProperty("answer_topics_are_own").GetBoolean(), "an answer came on another player's topic");
        var matchingIds = root.GetProperty("matching_ids").EnumerateArray().Select(id => id.GetString()).ToArray();
        // A missing id gives a null length, which fails this comparison instead of throwing.
        Assert.Equal(32, matchingIds[0]?.Length);
        Assert.Equal(matchingIds[0], matchingIds[1]);
        Assert.Equal(200, root.GetProperty("list_status").GetInt32());
        // Compares order as well as content: the list must name the players in the order the
        // script reports its own keys.
        Assert.Equal(Texts(root, "own_user_keys"), Texts(root, "listed_user_keys"));
        Assert.Equal(["Py-Mike", "Py-Nala"], Texts(root, "listed_nicknames"));

        // Another player's token on the same connection, and no token at all, may not act for player 1.
        Assert.Equal("PERMISSION_DENIED", root.GetProperty("refusals").GetProperty("forged").GetString());
        Assert.Equal("PERMISSION_DENIED", root.GetProperty("refusals").GetProperty("unauthenticated").GetString());

        // Both streams see both announcements, in one order, stamped with the session and a time.
        foreach (var seen in root.GetProperty("seen").EnumerateObject())
        {
            // Each announcement becomes "PlayNo:DataType", so a lost, repeated or swapped one
            // changes the string.
            Assert.Equal("1:1 2:1", string.Join(' ', seen.Value.EnumerateArray().Select(a => $"{a.GetProperty("PlayNo")}:{a.GetProperty("DataType")}")));
        }

        // The session is named by the matching id, so each echoed id must equal it.
        Assert.All(Texts(root, "session_ids_echoed"), id => Assert.Equal(matchingIds[0], id));
        Assert.All(root.GetProperty("times_set").EnumerateArray(), set => Assert.True(set.GetBoolean()));
    }

    /// <summary>
    /// A null becomes an empty string and then shows up as a plain mismatch in the comparison.
    /// </summary>
    private static string[] Texts(JsonElement root, string name) => root.GetProperty(name).EnumerateArray().Select(e => e.GetString() ?? "").ToArray();

    private static async Task<JsonDocument> RunAsync(string script, params string[] arguments)
    {
        var info = new ProcessStartInfo(Python) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The script path must come first, as Python takes what follows it as the script's own
        // arguments.
        info.ArgumentList.Add(script);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("python3 did not start");
        // Reading starts before the wait, because a script blocked on a full pipe would never
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(ScriptTimeout);
        }
        catch (TimeoutException)
        {
            process.Kill();
            throw new TimeoutException($"The Python client did not finish within {ScriptTimeout}:\n{await errors}");
        }

        Assert.True(process.ExitCode == 0, $"The Python client failed ({process.ExitCode}):\n{await errors}");
        return JsonDocument.Parse(await output);
    }
}
