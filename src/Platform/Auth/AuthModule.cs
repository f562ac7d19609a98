using CatRace.Platform.Hosting;

namespace CatRace.Platform.Auth;

public sealed class AuthModule : IPlatformModule
{
    public string Name => "auth";

    public bool UsesHttpEndpoint => true;

    public void AddServices(WebApplicationBuilder builder)
    {
    }

    public void Map(WebApplication app)
    {
    }
}
