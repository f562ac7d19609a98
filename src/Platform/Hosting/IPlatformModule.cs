namespace CatRace.Platform.Hosting;

/// <summary>One of the platform's services, wired into the shared ASP.NET Core host.</summary>
public interface IPlatformModule
{
    /// <summary>The name used by <c>--services</c>: api, auth, broker, session or web.</summary>
    string Name { get; }

    /// <summary>True when the module listens on the plain HTTP/1.1 endpoint (API, pages, WebSocket).</summary>
    bool UsesHttpEndpoint { get; }

    void AddServices(WebApplicationBuilder builder);

    void Map(WebApplication app);
}
