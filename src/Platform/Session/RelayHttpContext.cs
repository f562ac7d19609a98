using CatRace.Platform.Session.Http2;
using Microsoft.AspNetCore.Http.Features;

namespace CatRace.Platform.Session;

/// <summary>
/// The request context the relay's service reads (the connection's id, the request's header fields, the
/// stream's reset), made over one HTTP/2 stream: nothing else of ASP.NET's request pipeline is there. One per
/// connection is reused for the calls answered at once (actions, several a second from every racer); a call
/// that goes on after its answer gets a context of its own.
/// </summary>
internal sealed class RelayHttpContext
{
    private readonly FeatureCollection features = new(4);
    private readonly HttpRequestFeature request = new() { Protocol = "HTTP/2" };
    private readonly DefaultHttpContext context;

    private RelayHttpContext(IHttpConnectionFeature connection)
    {
        features.Set<IHttpRequestFeature>(request);
        features.Set(connection);
        context = new DefaultHttpContext(features);
    }

    /// <summary>A context of its own for a call over <paramref name="stream"/>.</summary>
    public static HttpContext Create(Http2Stream stream) => new RelayHttpContext(stream.Connection.ConnectionFeature).For(stream);

    /// <summary>
    /// The connection's reusable context, now over <paramref name="stream"/>. Only the connection's reader calls
    /// this; a caller that keeps the context past the call <see cref="Release"/>s it.
    /// </summary>
    public static HttpContext Reuse(Http2Stream stream)
    {
        var reused = stream.Connection.HandlerState as RelayHttpContext;
        if (reused is null)
        {
            reused = new RelayHttpContext(stream.Connection.ConnectionFeature);
            stream.Connection.HandlerState = reused;
        }

        return reused.For(stream);
    }

    /// <summary>Leaves the connection's context to the call that holds it; the next call makes another.</summary>
    public static void Release(Http2Stream stream) => stream.Connection.HandlerState = null;

    private DefaultHttpContext For(Http2Stream stream)
    {
        request.Method = stream.Method!;
        request.Scheme = stream.Scheme!;
        request.Path = stream.Path!;
        request.Headers = stream.Headers;
        features.Set<IHttpResetFeature>(stream);
        features.Set<IHttpRequestLifetimeFeature>(stream);
        return context;
    }
}
