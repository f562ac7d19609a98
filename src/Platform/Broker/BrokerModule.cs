using CatRace.Platform.Hosting;

namespace CatRace.Platform.Broker;

public sealed class BrokerModule : IPlatformModule
{
    public string Name => "broker";

    public bool UsesHttpEndpoint => true;

    public void AddServices(WebApplicationBuilder builder)
    {
    }

    public void Map(WebApplication app)
    {
    }
}
