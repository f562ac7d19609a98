using App;
using Microsoft.Extensions.Configuration;

namespace AppPlayerView;

/// <summary>Reads a view service's settings from the game's settings; without them (a bare engine), the defaults.</summary>
internal static class ViewSettings
{
    private static readonly IConfiguration Empty = new ConfigurationBuilder().Build();

    public static T Read<T>(Func<IConfiguration, T> bind)
    {
        IConfiguration configuration;
        try
        {
            configuration = GameConfiguration.Configuration;
        }
        catch (InvalidOperationException e)
        {
            TamselDebug.LogWarning(typeof(T).Name + " uses its defaults: " + e.Message);
            configuration = Empty;
        }

        return bind(configuration);
    }
}
