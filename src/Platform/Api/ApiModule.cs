using CatRace.Platform.Hosting;

namespace CatRace.Platform.Api;

public sealed class ApiModule : IPlatformModule
{
    public string Name => "api";

    public bool UsesHttpEndpoint => true;

    public void AddServices(WebApplicationBuilder builder)
    {
    }

    public void Map(WebApplication app)
    {
    }
}
