using Microsoft.Extensions.DependencyInjection.Extensions;

namespace CatRace.Platform.Storage;

public static class StorageServiceCollectionExtensions
{
    /// <summary>
    /// Registers the platform's SQLite store and <see cref="IMatchingStore"/>. Safe to call from every module
    /// that needs the store: the second call adds nothing.
    /// </summary>
    public static IServiceCollection AddPlatformStore(this IServiceCollection services)
    {
        if (services.Any(d => d.ServiceType == typeof(PlatformDatabase)))
        {
            return services;
        }

        services.AddOptions<StorageOptions>().BindConfiguration(StorageOptions.SectionName);
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<PlatformDatabase>();
        services.TryAddSingleton<UserStore>();
        services.TryAddSingleton<SqliteMatchingStore>();
        services.TryAddSingleton<IMatchingStore>(sp => sp.GetRequiredService<SqliteMatchingStore>());
        services.TryAddSingleton<BattleStore>();
        services.TryAddSingleton<StampStore>();
        services.TryAddSingleton<AnalyticsEventStore>();
        services.TryAddSingleton<SignInAccountStore>();
        return services;
    }
}
