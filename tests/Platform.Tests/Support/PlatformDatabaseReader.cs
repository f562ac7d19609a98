using Microsoft.Data.Sqlite;

namespace CatRace.Platform.Tests.Support;

/// <summary>Reads the platform's database file directly, to see what a request really stored.</summary>
internal static class PlatformDatabaseReader
{
    public static object? Scalar(PlatformFixture platform, string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(platform.DataPath, "platform.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        var result = command.ExecuteScalar();
        return result is DBNull ? null : result;
    }
}
