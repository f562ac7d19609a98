using CatRace.Platform.Hosting;

namespace CatRace.Platform.Web;

public sealed class WebModule : IPlatformModule
{
    public string Name => "web";

    public bool UsesHttpEndpoint => true;

    public void AddServices(WebApplicationBuilder builder)
    {
    }

    public void Map(WebApplication app)
    {
    }
}
