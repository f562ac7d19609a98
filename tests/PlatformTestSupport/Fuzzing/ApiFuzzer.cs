/*
 * Sends a seeded stream of random requests to a platform under test and records how it copes.
 * RunAsync signs up an account for a valid token, then lets several workers share one counter
 * until the wanted number is reached. Each worker draws a FuzzRequest from MakeRequest under a
 * lock, sends it through HttpClient or, for malformed framing, a bare socket, and books the
 * outcome in the shared FuzzReport. The seed fixes the order in which requests are drawn, but not
 * the order in which they arrive or are answered.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace CatRace.PlatformTestSupport;

/// <summary>
/// Random, mostly hostile HTTP requests against the API, the sign-in service, the contact form, the ads and the
/// analytics events: wrong methods and names, broken and forged tokens, odd parameters, and bodies of every
/// type, framing and size. A seed makes a run repeatable. Any 5xx answer or unanswered request is harm.
/// </summary>
public sealed class ApiFuzzer(Uri platform, string apiKey, string gameId, int seed)
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private static readonly string[] Endpoints =
    [
        "me.payoutId", "me.login", "me.consent", "me.oAuthLine", "battles.matchingToken", "battles.matchingTokenDelete",
        "battles.matchingList", "battles.start", "battles.result", "stamp.catalog", "stamp.start",
    ];

    /// <summary>
    /// The endpoints that MakeRequest normally calls with GET. The names must match those in
    /// Endpoints exactly, as they are compared with the end of the path.
    /// </summary>
    private static readonly string[] GetEndpoints = ["battles.matchingToken", "battles.matchingList", "stamp.catalog"];

    private static readonly string[] ParameterNames =
        ["nickname", "game_id", "matching_id", "stamp_id", "result", "line_token", "email", "subject", "message", "user_key",
         "grant_type", "refresh_token", "event_token", "token"];

    /// <summary>
    /// POST stands three times to weigh the draw: three in nine picks are POST, one in nine each of
    /// the others.
    /// </summary>
    private static readonly string[] Methods = ["GET", "POST", "POST", "POST", "PUT", "DELETE", "PATCH", "HEAD", "OPTIONS"];

    private readonly Random random = new(seed);
    /// <summary>
    /// Guards random, which is not thread-safe. The helpers below draw from it without locking, so
    /// they may run only inside MakeRequest's call under this lock.
    /// </summary>
    private readonly Lock randomGate = new();
    /// <summary>
    /// Filled by RunAsync before the workers start. While it is empty, Mutate would fail on it,
    /// since there is no character to replace.
    /// </summary>
    private string validIdToken = "";

    public async Task<FuzzReport> RunAsync(int requests, int concurrency, CancellationToken cancellationToken = default)
    {
        var report = new FuzzReport("API fuzzer");
        // One connection per worker keeps workers from queueing behind each other. Redirects are
        // not followed, so a 302 is counted as the answer it is and causes no extra request.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, AllowAutoRedirect = false })
        {
            BaseAddress = platform,
            Timeout = RequestTimeout,
        };
        validIdToken = await SignUpAsync(http, cancellationToken);

        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            // The counter starts at -1, so the first increment yields 0. With three requests the
            // workers take 0, 1 and 2 between them, and whoever draws 3 or more stops.
            while (Interlocked.Increment(ref next) < requests && !cancellationToken.IsCancellationRequested)
            {
                await SendOneAsync(http, report, cancellationToken);
            }
        }));
        return report;
    }

    private async Task SendOneAsync(HttpClient http, FuzzReport report, CancellationToken cancellationToken)
    {
        FuzzRequest request;
        // Only the drawing is serialized; the sending below runs in parallel, or the concurrency
        // would be lost.
        lock (randomGate)
        {
            request = MakeRequest();
        }

        try
        {
            var status = request.Raw is not null
                ? await SendRawAsync(request.Raw, cancellationToken)
                : await SendAsync(http, request, cancellationToken);
            // 501 is the documented answer of the one endpoint this server does not offer.
            if (status >= 500 && status != 501)
            {
                report.ServerError($"{status} {request}");
            }

            // SendRawAsync returns 0 when the connection ended without a readable status line.
            // That is tallied under its own name and is not harm, as malformed framing may simply
            // be cut off.
            report.Count(status == 0 ? "closed without an answer" : status.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // Reached on a timeout, from the client or from the raw socket's own timer. If the
            // caller cancelled, the filter lets the exception through and it ends the run.
            report.Count("no answer");
            report.Hang(request.ToString());
        }
        catch (HttpRequestException e)
        {
            // The server may refuse a body by closing before it is all sent: not harm, but counted apart.
            report.Count("closed while sending");
            report.Note($"closed while sending ({e.InnerException?.Message ?? e.Message}): {request}");
        }
    }

    private static async Task<int> SendAsync(HttpClient http, FuzzRequest request, CancellationToken cancellationToken)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Path);
        if (request.Authorization is not null)
        {
            // Skips the header parser, which would reject the malformed values that this fuzzer
            // means to deliver.
            message.Headers.TryAddWithoutValidation("Authorization", request.Authorization);
        }

        if (request.Body is not null)
        {
            message.Content = new ByteArrayContent(request.Body);
            if (request.ContentType is not null)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
            }
        }

        using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        // Reads the body to its end and discards it, so the connection can be reused. With
        // ResponseHeadersRead the client's timeout covers the wait for the headers, so just the
        // caller's token bounds this step.
        await response.Content.CopyToAsync(Stream.Null, cancellationToken);
        return (int)response.StatusCode;
    }

    /// <summary>Requests no client library sends: broken chunk framing, bad header lines, early ends.</summary>
    private async Task<int> SendRawAsync(byte[] raw, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // A bare socket knows nothing of HttpClient's timeout, so the linked source applies the
        // same limit to connecting, sending and receiving together.
        timeout.CancelAfter(RequestTimeout);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Stands outside the try blocks: a refused connection is not turned into 0 but surfaces as
        // an exception, since then no platform is listening.
        await socket.ConnectAsync(platform.Host, platform.Port, timeout.Token);
        try
        {
            await socket.SendAsync(raw, SocketFlags.None, timeout.Token);
        }
        catch (SocketException)
        {
            return 0;
        }

        var buffer = new byte[64];
        int read;
        try
        {
            read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
        }
        catch (SocketException)
        {
            return 0;
        }

        // The start of the status line fits in 64 bytes: "HTTP/1.1 400 Bad Request" splits into
        // parts of which the second is 400. A closed connection reads 0 bytes, leaves one empty
        // part and gives 0.
        var line = Encoding.ASCII.GetString(buffer, 0, read).Split(' ');
        return line.Length > 1 && int.TryParse(line[1], out var status) ? status : 0;
    }

    private FuzzRequest MakeRequest()
    {
        // One roll of 0 to 99 picks the target: 8 in 100 are raw, 52 go to the API, 12 to sign-in,
        // 8 to token refresh, 8 to the contact form, 6 to analytics and 6 to ads.
        var roll = random.Next(100);
        if (roll < 8)
        {
            return new FuzzRequest("RAW", "", null, null, null) { Raw = RawRequest() };
        }

        var path = roll switch
        {
            < 60 => "/api/" + EndpointName(),
            < 72 => "/identitytoolkit.googleapis.com/v1/" + Pick(["accounts:signInWithCustomToken", "accounts:signUp", "accounts:%00", Junk(12)]) + KeyQuery(),
            < 80 => "/securetoken.googleapis.com/v1/token" + KeyQuery(),
            < 88 => "/hc/ja/requests",
            < 94 => "/analytics/v1/events",
            _ => "/ads/v1/units/" + Pick(["catrace-banner", "catrace-video", Junk(8), "..%2f..%2fetc"]) + "/" + Pick(["banner", "interstitial", "banner.png", Junk(5)]),
        };
        // One time in three the method is random, otherwise it suits the path. Altered names miss
        // the GET list: "/api/stamp.catalog" is sent with GET, but "/api/stamp.catalog/" with
        // POST.
        var method = random.Next(3) == 0 ? Pick(Methods) : path switch
        {
            _ when GetEndpoints.Any(e => path.EndsWith("/" + e, StringComparison.Ordinal)) => "GET",
            _ when path.StartsWith("/ads/", StringComparison.Ordinal) => "GET",
            _ => "POST",
        };
        var parameters = Parameters();
        var (contentType, body) = method is "GET" or "HEAD" ? (null, null) : Body(parameters);
        // DELETE gets the parameters in the query and may carry a body too. The path may already
        // hold a query, from KeyQuery or an "?x=1" ending, so the joining character depends on it.
        if (method is "GET" or "HEAD" or "DELETE")
        {
            path += (path.Contains('?') ? "&" : "?") + parameters;
        }

        return new FuzzRequest(method, path, Authorization(), contentType, body);
    }

    /// <summary>
    /// Seven in ten names are real, so that most API calls get past routing; the rest try other
    /// letter case, escaped junk and odd endings.
    /// </summary>
    private string EndpointName() => random.Next(10) switch
    {
        < 7 => Pick(Endpoints),
        7 => Pick(Endpoints).ToUpperInvariant(),
        8 => Uri.EscapeDataString(Junk(random.Next(1, 40))),
        _ => Pick(Endpoints) + Pick(["/", "%2f..", ".", "%00", "?x=1"]),
    };

    private string KeyQuery() => random.Next(5) switch
    {
        0 => "",
        1 => "?key=" + Uri.EscapeDataString(Junk(10)),
        _ => "?key=" + Uri.EscapeDataString(apiKey),
    };

    /// <summary>
    /// Two in ten requests carry no header and three in ten the valid token. The cut token lacks at
    /// least its last character, because the upper bound of Next is exclusive.
    /// </summary>
    private string? Authorization() => random.Next(10) switch
    {
        0 or 1 => null,
        2 or 3 or 4 => "Bearer " + validIdToken,
        5 => "Bearer " + validIdToken[..random.Next(validIdToken.Length)],
        6 => "Bearer " + Mutate(validIdToken),
        7 => "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(Junk(10))),
        8 => "Bearer " + new string('A', random.Next(1, 20_000)),
        _ => Ascii(Junk(random.Next(0, 60))),
    };

    private string Parameters()
    {
        // Mostly 0 to 4 pairs, but one time in ten 500 to 1499, to strain the form and query
        // limits. Names may repeat.
        var count = random.Next(10) == 0 ? random.Next(500, 1500) : random.Next(0, 5);
        var pairs = new List<string>(count);
        for (var i = 0; i < count; i++)
        {
            var name = random.Next(8) == 0 ? Junk(random.Next(1, 20)) : Pick(ParameterNames);
            pairs.Add(Uri.EscapeDataString(name) + "=" + Uri.EscapeDataString(Value(name)));
        }

        return string.Join('&', pairs);
    }

    /// <summary>
    /// Eight draws in twelve give a hostile value whatever the name; the other four give one that
    /// suits the name, so some requests reach the logic behind the input checks.
    /// </summary>
    private string Value(string name) => random.Next(12) switch
    {
        0 => "",
        1 => new string('x', random.Next(100, 30_000)),
        2 => "' OR 1=1; DROP TABLE users; --",
        3 => "\u0000\u0001\u001f\u007f",
        4 => "猫猫🐈‍⬛" + Junk(4),
        5 => random.Next().ToString(System.Globalization.CultureInfo.InvariantCulture),
        6 => "-1e400",
        7 => "../../../etc/passwd",
        _ => name switch
        {
            "game_id" => gameId,
            "result" => random.Next(0, 5).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "stamp_id" => Pick(["grassland", "beach", Junk(6)]),
            "grant_type" => "refresh_token",
            "email" => "a@b.example",
            _ => Junk(random.Next(1, 24)),
        },
    };

    private (string? ContentType, byte[]? Body) Body(string parameters)
    {
        var form = Encoding.UTF8.GetBytes(parameters);
        const string boundary = "fuzzboundary";
        // Type and content often disagree on purpose: case 4 omits the closing boundary half the
        // time, case 5 names no boundary at all, and cases 7 and 8 send random bytes. Cases 1 to 3
        // are the honest form.
        return random.Next(10) switch
        {
            0 => (null, null),
            1 or 2 or 3 => ("application/x-www-form-urlencoded", form),
            4 => ("multipart/form-data; boundary=" + boundary,
                Encoding.UTF8.GetBytes($"--{boundary}\r\nContent-Disposition: form-data; name=\"nickname\"\r\n\r\nTama\r\n" + (random.Next(2) == 0 ? $"--{boundary}--\r\n" : ""))),
            5 => ("multipart/form-data", form),
            6 => ("application/json", Encoding.UTF8.GetBytes(Json())),
            7 => (Pick(["text/plain", "application/octet-stream", "application/x-www-form-urlencoded; charset=utf-7", Ascii(Junk(8))]), Bytes(random.Next(0, 4096))),
            8 => ("application/x-www-form-urlencoded", Bytes(random.Next(0, 70_000))),
            _ => ("application/json", Cut(Encoding.UTF8.GetBytes(Json()))),
        };
    }

    /// <summary>
    /// Mixes well-formed objects with wrongly typed fields, up to 4999 unclosed brackets, very long
    /// strings and plain junk. Junk and Mutate can insert quotes or backslashes, so even the object
    /// shapes may turn out invalid.
    /// </summary>
    private string Json() => random.Next(8) switch
    {
        0 => "{\"token\":" + Pick(["null", "1", "[]", "{}", "true", "\"" + Junk(20) + "\""]) + ",\"returnSecureToken\":" + Pick(["true", "\"yes\"", "null"]) + "}",
        1 => new string('[', random.Next(1, 5000)),
        2 => "{\"grant_type\":\"refresh_token\",\"refresh_token\":" + Pick(["null", "0", "\"" + Junk(40) + "\""]) + "}",
        3 => "{\"token\":\"" + validIdToken + "\"}",
        4 => "\"" + new string('x', random.Next(10, 70_000)) + "\"",
        5 => "{\"token\":\"" + Mutate(validIdToken) + "\",\"returnSecureToken\":true}",
        _ => Junk(random.Next(0, 200)),
    };

    private byte[] RawRequest()
    {
        var head = $"POST /api/{Pick(Endpoints)} HTTP/1.1\r\nHost: {platform.Authority}\r\nConnection: close\r\n";
        // In order: a chunk that declares 5 bytes but holds 4, two Content-Length values that
        // disagree, chunked framing together with a length, and a header line without a colon. The
        // last has a correct length, as its body is exactly 20 bytes, but the multipart part stops
        // inside its header.
        return Encoding.ASCII.GetBytes(random.Next(5) switch
        {
            0 => head + "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nnick\r\nzz\r\n",
            1 => head + "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 5\r\nContent-Length: 7\r\n\r\nnickname",
            2 => head + "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\nContent-Length: 4\r\n\r\n4\r\na=b&\r\n0\r\n\r\n",
            3 => head + "Bad Header Line\r\n\r\n",
            _ => head + "Content-Type: multipart/form-data; boundary=x\r\nContent-Length: 20\r\n\r\n--x\r\nContent-Disposi",
        });
    }

    private Task<string> SignUpAsync(HttpClient http, CancellationToken cancellationToken) =>
        PlatformAccounts.SignUpAsync(http, apiKey, gameId, cancellationToken);

    /// <summary>The first few bytes: a body cut off inside its first token.</summary>
    private byte[] Cut(byte[] body) => body[..Math.Min(body.Length, random.Next(1, 12))];

    /// <summary>
    /// Replaces one to three characters at random places with printable ASCII. The text must not be
    /// empty, and as a draw can hit the same character, the result may now and then equal the
    /// input.
    /// </summary>
    private string Mutate(string text)
    {
        var chars = text.ToCharArray();
        for (var i = random.Next(1, 4); i > 0; i--)
        {
            chars[random.Next(chars.Length)] = (char)random.Next(33, 127);
        }

        return new string(chars);
    }

    private string Junk(int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            // About one character in six lies from U+0080 to U+2FFF, the rest are printable ASCII
            // without the space. The range stays below the surrogates, so the text can be encoded
            // as UTF-8.
            chars[i] = random.Next(6) == 0 ? (char)random.Next(0x80, 0x3000) : (char)random.Next(33, 127);
        }

        return new string(chars);
    }

    /// <summary>Header values must be ASCII for the client to send them at all.</summary>
    private static string Ascii(string text) => string.Concat(text.Select(c => c < 128 ? c : '?'));

    private byte[] Bytes(int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Callers build the array first, so a Junk call inside it draws numbers even when another item
    /// is picked. Changing a list or the order of draws therefore changes what a given seed
    /// produces.
    /// </summary>
    private T Pick<T>(T[] items) => items[random.Next(items.Length)];

    private sealed record FuzzRequest(string Method, string Path, string? Authorization, string? ContentType, byte[]? Body)
    {
        /// <summary>
        /// When set, these exact bytes go to the socket and the other properties are mere fillers.
        /// </summary>
        public byte[]? Raw { get; init; }

        /// <summary>
        /// Line breaks are written out as text to keep a raw request on one line of the report, and
        /// the Authorization value is shown by its length alone, as it can run to thousands of
        /// characters.
        /// </summary>
        public override string ToString() => Raw is not null
            ? "raw " + Encoding.ASCII.GetString(Raw).Replace("\r\n", "\\r\\n", StringComparison.Ordinal)
            : $"{Method} {Path} ({ContentType ?? "no body type"}, {Body?.Length ?? 0} bytes, authorization {(Authorization is null ? "none" : Authorization.Length + " chars")})";
    }
}
