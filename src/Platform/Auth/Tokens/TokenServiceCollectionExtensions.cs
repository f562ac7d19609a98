using CatRace.Platform.Hosting;
using CatRace.Platform.Storage;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Auth.Tokens;

internal static class TokenServiceCollectionExtensions
{
    /// <summary>The signing keys and the token issuers and checkers; shared by the API and the sign-in service.</summary>
    public static IServiceCollection AddPlatformTokens(this IServiceCollection services)
    {
        if (services.Any(d => d.ServiceType == typeof(SigningKeys)))
        {
            return services;
        }

        services.AddOptions<AuthOptions>().BindConfiguration(AuthOptions.SectionName);
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(sp =>
        {
            // With the store on PostgreSQL every node shares it, so the keys live there too; else in the key folder.
            var auth = sp.GetRequiredService<IOptions<AuthOptions>>();
            return sp.GetService<PlatformDatabase>() is PostgresDatabase shared
                ? new SigningKeys(shared, auth.Value)
                : new SigningKeys(sp.GetRequiredService<IOptions<PlatformOptions>>(), auth);
        });
        services.TryAddSingleton<CustomTokenIssuer>();
        services.TryAddSingleton<CustomTokenVerifier>();
        services.TryAddSingleton<IdTokenIssuer>();
        services.TryAddSingleton<IdTokenVerifier>();
        return services;
    }
}
