using Microsoft.Extensions.DependencyInjection.Extensions;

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
        services.TryAddSingleton<SigningKeys>();
        services.TryAddSingleton<CustomTokenIssuer>();
        services.TryAddSingleton<CustomTokenVerifier>();
        services.TryAddSingleton<IdTokenIssuer>();
        services.TryAddSingleton<IdTokenVerifier>();
        return services;
    }
}
