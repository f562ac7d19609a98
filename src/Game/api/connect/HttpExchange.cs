using System.Net.Http.Headers;

namespace Api;

/// <summary>
/// One HTTP request running in the background: the frame loop only looks at <see cref="IsDone"/>, the body
/// and the error text. Disposing cancels a request still under way.
/// </summary>
public sealed class HttpExchange : IDisposable
{
    private readonly CancellationTokenSource cancellation = new();
    private volatile bool done;
    private string text = "";
    private string error = "";

    private HttpExchange(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => done;

    /// <summary>The response body; empty until done or when none came.</summary>
    public string Text => done ? text : "";

    /// <summary>The transport error, or the HTTP status line of a refusal; empty when none.</summary>
    public string Error => done ? error : "";

    public static HttpExchange Send(HttpClient client, HttpRequestMessage request)
    {
        var exchange = new HttpExchange(request.RequestUri!.ToString());
        _ = exchange.RunAsync(client, request);
        return exchange;
    }

    public void Dispose() => cancellation.Cancel();

    private async Task RunAsync(HttpClient client, HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancellation.Token).ConfigureAwait(false))
            {
                text = await response.Content.ReadAsStringAsync(cancellation.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
            }
        }
        catch (Exception e)
        {
            // The exchange runs unobserved in the background: whatever stops it is its transport error.
            text = "";
            error = e.Message;
        }
        finally
        {
            done = true;
        }
    }

    internal static void SetHeaders(HttpRequestMessage request, Dictionary<string, string> headers)
    {
        foreach (var (name, value) in headers)
        {
            if (name == "Authorization" && value.StartsWith("Bearer ", StringComparison.Ordinal))
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", value["Bearer ".Length..]);
            else
                request.Headers.TryAddWithoutValidation(name, value);
        }
    }
}
