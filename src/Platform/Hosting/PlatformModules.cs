/*
 * Holds one shared instance of each module and turns a comma-separated list of names into the
 * modules a host should run.
 */
using CatRace.Platform.Api;
using CatRace.Platform.Auth;
using CatRace.Platform.Broker;
using CatRace.Platform.Session;
using CatRace.Platform.Web;

namespace CatRace.Platform.Hosting;

/// <summary>The catalogue of modules and the choice among them.</summary>
public static class PlatformModules
{
    /// <summary>
    /// The order here is the order in which a host registers and maps its modules.
    /// </summary>
    public static IReadOnlyList<IPlatformModule> All { get; } =
    [
        new AuthModule(),
        new ApiModule(),
        new BrokerModule(),
        new SessionModule(),
        new WebModule(),
    ];

    /// <summary>Picks the modules named in a comma-separated list; an empty list means all.</summary>
    public static IReadOnlyList<IPlatformModule> Select(string? names)
    {
        if (string.IsNullOrWhiteSpace(names))
        {
            return All;
        }

        // Trimmed, lower-cased and deduplicated: "API, auth,,api" becomes api and auth.
        var wanted = names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(n => n.ToLowerInvariant())
            .ToHashSet();
        // One unknown name rejects the whole list, so a typo stops the build instead of silently
        // dropping a service.
        var unknown = wanted.Except(All.Select(m => m.Name)).ToList();
        if (unknown.Count > 0)
        {
            throw new ArgumentException(
                $"Unknown platform service(s): {string.Join(", ", unknown)}. Known: {string.Join(", ", All.Select(m => m.Name))}.");
        }

        // Filtering the catalogue keeps its order, whatever order the names were typed in.
        return All.Where(m => wanted.Contains(m.Name)).ToList();
    }
}
