namespace CatRace.Platform.Tests.Support;

/// <summary>Reads the platform's store directly, to see what a request really stored.</summary>
internal static class PlatformDatabaseReader
{
    public static object? Scalar(PlatformFixture platform, string sql, params (string Name, object Value)[] parameters) =>
        platform.Scalar(sql, parameters);
}
