using CatRace.Platform.Session.Http2;
using Microsoft.AspNetCore.Http.Features;

namespace CatRace.Platform.Session;

/// <summary>
/// The request context the relay's service reads (the connection's id, the request's header fields, the
/// stream's reset), made over one HTTP/2 stream: nothing else of ASP.NET's request pipeline is there.
/// </summary>
internal static class RelayHttpContext
{
    public static HttpContext Create(Http2Stream stream)
    {
        var features = new FeatureCollection(4);
        features.Set<IHttpRequestFeature>(new HttpRequestFeature
        {
            Protocol = "HTTP/2",
            Method = stream.Method!,
            Scheme = stream.Scheme!,
            Path = stream.Path!,
            Headers = stream.Headers,
        });
        features.Set(stream.Connection.ConnectionFeature);
        features.Set<IHttpResetFeature>(stream);
        features.Set<IHttpRequestLifetimeFeature>(stream);
        return new DefaultHttpContext(features);
    }
}
