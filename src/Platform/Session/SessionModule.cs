using CatRace.Platform.Hosting;

namespace CatRace.Platform.Session;

public sealed class SessionModule : IPlatformModule
{
    public string Name => "session";

    public bool UsesHttpEndpoint => false;

    public void AddServices(WebApplicationBuilder builder)
    {
    }

    public void Map(WebApplication app)
    {
    }
}
