/*
 * Runs command-line HTTP/2 clients against a relay started in each test and checks what they
 * print. The tests that send a body write it to a temporary file with MessageFileAsync and pass
 * its path to RunAsync, while the Python probe gets its bytes as an argument. RunAsync starts the
 * tool, limits its time, requires exit code 0, deletes the body file and returns standard output.
 * The tools must be installed on the machine.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using CatRace.Platform.Tests.Session;
using Google.Protobuf;
using GS = GameSession;

namespace CatRace.Platform.Tests.Interop;

/// <summary>
/// The session port against HTTP/2 clients we did not write: curl, nghttp and h2load (nghttp2's HPACK, with
/// Huffman strings, the dynamic table and PRIORITY frames) and python3-h2 (another HPACK altogether).
/// </summary>
public sealed class Http2ToolsTests
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Curl_with_prior_knowledge_gets_the_refusal_as_trailers_only()
    {
        await using var relay = await RelayServer.StartAsync();
        // The player number is valid, so the refusal can only be about the action's text.
        var body = await MessageFileAsync(new GS.UserAction { SessionID = "curl", UserID = "1", Action = "not json" });

        // "-D -" prints the response headers and "-o /dev/null" drops the body, so the output is
        // header fields alone. The "@" makes curl read the body from the file, and --data-binary
        // keeps its bytes unchanged.
        var output = await RunAsync("curl", "-s", "--http2-prior-knowledge", "-X", "POST", "-H", "content-type: application/grpc",
            "-H", "te: trailers", "--data-binary", "@" + body, "-D", "-", "-o", "/dev/null", Url(relay, "Action"));

        // A gRPC refusal still has HTTP status 200; the failure is in grpc-status, where 3 means
        // invalid argument.
        Assert.StartsWith("HTTP/2 200", output, StringComparison.Ordinal);
        Assert.Contains("grpc-status: 3\r\n", output, StringComparison.Ordinal);
        Assert.Contains("grpc-message: Action must be one JSON object.\r\n", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Nghttp_reads_the_relays_settings_and_its_answer()
    {
        await using var relay = await RelayServer.StartAsync();
        // "{}" is a JSON object, so the player number 7 is what gets refused.
        var body = await MessageFileAsync(new GS.UserAction { SessionID = "nghttp", UserID = "7", Action = "{}" });

        var output = await RunAsync("nghttp", "-nv", "-H", ":method: POST", "-H", "content-type: application/grpc", "-H", "te: trailers",
            "-d", body, Url(relay, "Action"));

        Assert.Contains("[SETTINGS_MAX_HEADER_LIST_SIZE(0x06):16384]", output, StringComparison.Ordinal);
        Assert.Contains("[SETTINGS_INITIAL_WINDOW_SIZE(0x04):131072]", output, StringComparison.Ordinal);
        // nghttp uses streams 3 to 11 for its PRIORITY frames, so its first request is stream 13.
        Assert.Contains("recv (stream_id=13) grpc-status: 3", output, StringComparison.Ordinal);
        Assert.Contains("recv (stream_id=13) grpc-message: Player number must be 1 to 4 in decimal; got '7'.", output, StringComparison.Ordinal);
        Assert.DoesNotContain("recv GOAWAY", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task H2load_has_every_one_of_many_concurrent_calls_answered()
    {
        await using var relay = await RelayServer.StartAsync();
        using var member = relay.Connect();
        // This stream is the witness: an action that got through from h2load would show up in it.
        using var stream = await member.JoinAsync("h2load", 1);
        var body = await MessageFileAsync(new GS.UserAction { SessionID = "h2load", UserID = "1", Action = ActionTexts.Make(1, 0) });

        // 3 connections with 50 streams each keep up to 150 of the 3000 calls open at once.
        var output = await RunAsync("h2load", "-n", "3000", "-c", "3", "-m", "50", "-d", body, "-H", "content-type: application/grpc",
            "-H", "te: trailers", Url(relay, "Action"));

        // Calls from connections that hold no stream of the session are refused, each with its own answer.
        Assert.Contains("requests: 3000 total, 3000 started, 3000 done, 3000 succeeded, 0 failed, 0 errored", output, StringComparison.Ordinal);
        // h2load counts HTTP statuses, so a refused call counts as succeeded once it is answered.
        Assert.Contains("status codes: 3000 2xx", output, StringComparison.Ordinal);
        // The load sent action 0 and the member now sends action 1. Reading action 1 first shows
        // that none of the 3000 calls reached the session.
        await member.SendAsync("h2load", 1, ActionTexts.Make(1, 1));
        Assert.Equal([ActionTexts.Make(1, 1)], await stream.ReadActionsAsync(1));
    }

    [Fact]
    public async Task Python_h2s_huffman_strings_of_every_byte_decode_to_what_it_sent()
    {
        await using var relay = await RelayServer.StartAsync();
        // Every byte a field value may hold (no NUL, CR or LF, and no space at its ends), Huffman-coded by the client.
        var sent = Enumerable.Range(1, 255).Where(b => b is not '\r' and not '\n' and not ' ' and not '\t').Select(b => (byte)b).ToArray();

        // The 251 bytes travel as hex, since a command-line argument cannot carry them raw.
        var output = await RunAsync("/usr/bin/python3", Path.Combine(AppContext.BaseDirectory, "Interop", "h2_probe.py"),
            relay.Address.Host, relay.Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), Convert.ToHexString(sent));

        // The refusal quotes the content type it got, percent-encoded as UTF-8; both calls, the second made of table entries.
        var expected = $"Content-Type '{Encoding.Latin1.GetString(sent)}' is not supported.";
        // The probe prints calls, each a list of fields, each field a pair of name and value.
        var answers = JsonSerializer.Deserialize<string[][][]>(output)!;
        Assert.Equal(2, answers.Length);
        Assert.All(answers, fields =>
        {
            Assert.Equal(["415"], fields.Where(f => f[0] == ":status").Select(f => f[1]));
            // Latin-1 maps each byte to the character of the same number: byte E9 is é, which
            // arrives as %C3%A9 and unescapes to é again.
            Assert.Equal(expected, Uri.UnescapeDataString(fields.Single(f => f[0] == "grpc-message")[1]));
        });
    }

    private static string Url(RelayServer relay, string method) => new Uri(relay.Address, "/GameSession.GameSession/" + method).ToString();

    private static async Task<string> MessageFileAsync(IMessage message)
    {
        // RunAsync recognises the file by this prefix, so both places must change together.
        var path = Path.Combine(Path.GetTempPath(), $"catrace-h2-{Guid.NewGuid():N}.bin");
        await File.WriteAllBytesAsync(path, Support.RawHttp2.Message(message.ToByteArray()));
        return path;
    }

    private static async Task<string> RunAsync(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        // Both pipes are read while the tool runs; a full pipe that nobody reads would block the
        // tool and the wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(ToolTimeout);
        }
        catch (TimeoutException)
        {
            // Killing the tool closes its end of the pipe, which lets the read of its errors
            // finish for the message.
            process.Kill();
            throw new TimeoutException($"{tool} did not finish within {ToolTimeout}:\n{await errors}");
        }

        // The message is built even when the check passes, so both outputs are read to their end
        // here.
        Assert.True(process.ExitCode == 0, $"{tool} failed ({process.ExitCode}):\n{await output}\n{await errors}");
        // Trimming "@" turns curl's argument back into a path. The prefix keeps other arguments,
        // such as the probe script and the URLs, from being deleted.
        foreach (var file in arguments.Select(a => a.TrimStart('@')).Where(a => a.StartsWith(Path.Combine(Path.GetTempPath(), "catrace-h2-"), StringComparison.Ordinal)))
        {
            File.Delete(file);
        }

        return await output;
    }
}
