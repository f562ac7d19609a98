/*
 * Finds the built game and platform assemblies by walking up to the repository root and then down
 * into a project's bin folder.
 */
using System.Reflection;

namespace CatRace.EndToEnd.Tests.Support;

/// <summary>Where the game and the platform were built, next to this test project in the same configuration.</summary>
internal static class BuiltPrograms
{
    public static string GameDll => Find(Path.Combine("src", "CatRace"), "CatRace.dll");

    public static string PlatformDll => Find(Path.Combine("src", "Platform"), "CatRace.Platform.dll");

    private static string Find(string project, string dll)
    {
        // The configuration comes from this assembly's own metadata, so a Release test run looks
        // for Release programs; without that entry it is Debug.
        var configuration = typeof(BuiltPrograms).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "Configuration")?.Value ?? "Debug";
        // For the game in Debug this gives src/CatRace/bin/Debug/net10.0/CatRace.dll under the
        // root.
        var path = Path.Combine(RepositoryRoot(), project, "bin", configuration, "net10.0", dll);
        return File.Exists(path) ? path : throw new FileNotFoundException($"Build the solution first: {path} is missing.", path);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file; Parent is
        // null above the drive's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CatRace.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("CatRace.slnx not found above " + AppContext.BaseDirectory);
    }
}
