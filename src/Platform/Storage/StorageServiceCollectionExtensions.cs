/*
 * Registers the database and the stores built on it as singletons, so they share one
 * PlatformDatabase. An existing PlatformDatabase registration marks the work as done. The engine
 * is chosen when the database is first resolved, not during registration.
 */
using CatRace.Platform.Hosting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Storage;

public static class StorageServiceCollectionExtensions
{
    /// <summary>
    /// Registers the platform's store (SQLite, or PostgreSQL when "Platform:Storage:Postgres" is set) and <see cref="IMatchingStore"/>. Safe to call from every module
    /// that needs the store: the second call adds nothing.
    /// </summary>
    public static IServiceCollection AddPlatformStore(this IServiceCollection services)
    {
        // A PlatformDatabase registered beforehand by the host also ends the method here, with
        // none of the stores below added.
        if (services.Any(d => d.ServiceType == typeof(PlatformDatabase)))
        {
            return services;
        }

        services.AddOptions<StorageOptions>().BindConfiguration(StorageOptions.SectionName);
        // TryAdd keeps a clock registered earlier, such as a test's.
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<PlatformDatabase>(sp =>
        {
            var storage = sp.GetRequiredService<IOptions<StorageOptions>>();
            // A blank connection string counts as unset. The SQLite constructor opens and migrates
            // the file, so such failures surface at first resolve.
            return string.IsNullOrWhiteSpace(storage.Value.Postgres)
                ? new SqliteDatabase(sp.GetRequiredService<IOptions<PlatformOptions>>(), storage)
                : new PostgresDatabase(storage.Value);
        });
        services.TryAddSingleton<UserStore>();
        services.TryAddSingleton<MatchingStore>();
        // Forwards to the concrete singleton; registering the type again would create a second
        // instance.
        services.TryAddSingleton<IMatchingStore>(sp => sp.GetRequiredService<MatchingStore>());
        services.TryAddSingleton<RecentMatchingTokens>();
        services.TryAddSingleton<RoomStore>();
        services.TryAddSingleton<IRoomStore>(sp => sp.GetRequiredService<RoomStore>());
        services.TryAddSingleton<BattleStore>();
        services.TryAddSingleton<RaceHistoryStore>();
        services.TryAddSingleton<LiveRaceStore>();
        services.TryAddSingleton<StampStore>();
        services.TryAddSingleton<AnalyticsEventStore>();
        services.TryAddSingleton<SignInAccountStore>();
        return services;
    }
}
