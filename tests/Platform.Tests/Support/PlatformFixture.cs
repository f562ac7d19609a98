using System.Globalization;
using CatRace.PlatformTestSupport;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace CatRace.Platform.Tests.Support;

/// <summary>
/// A real platform host with the API and the sign-in service on a loopback port and a temp data folder, its
/// store in SQLite there (this class) or in a database of its own on PostgreSQL (<see cref="PostgresPlatformFixture"/>).
/// </summary>
public class PlatformFixture : IAsyncLifetime
{
    public const string Services = "api,auth";
    public const string ApiKey = "test-api-key";
    public const string GameId = "3f2b8f0e-5a6b-4c1d-9e7f-0123456789ab";

    private InProcessPlatform? platform;

    public string DataPath => platform!.DataPath;

    public Uri BaseAddress { get; private set; } = null!;

    public PlatformClient Client { get; private set; } = null!;

    public static Dictionary<string, string?> Settings => new() { ["Platform:Auth:ApiKey"] = ApiKey };

    public async Task InitializeAsync()
    {
        var settings = Settings;
        foreach (var (key, value) in await StoreSettingsAsync())
        {
            settings[key] = value;
        }

        platform = await InProcessPlatform.StartAsync(Services, settings);
        BaseAddress = platform.Http;
        Client = new PlatformClient(BaseAddress, ApiKey);
    }

    public T Get<T>() where T : notnull => platform!.Get<T>();

    /// <summary>Runs one query on the platform's store directly, to see what a request really stored.</summary>
    public virtual object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(DataPath, "platform.db")};Mode=ReadOnly;Pooling=False");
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

    /// <summary>Settings that choose the store; none for the default SQLite file.</summary>
    protected virtual Task<Dictionary<string, string?>> StoreSettingsAsync() => Task.FromResult(new Dictionary<string, string?>());

    public async Task DisposeAsync()
    {
        Client.Dispose();
        if (platform is not null)
        {
            await platform.DisposeAsync();
        }
    }
}

/// <summary>The same platform with its store on PostgreSQL (a database of its own on the test run's server).</summary>
public sealed class PostgresPlatformFixture : PlatformFixture
{
    private string connectionString = "";

    protected override async Task<Dictionary<string, string?>> StoreSettingsAsync()
    {
        connectionString = await PostgresServer.CreateDatabaseAsync();
        return new() { ["Platform:Storage:Postgres"] = connectionString };
    }

    public override object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        // The tests write SQLite's "$name" parameters; PostgreSQL's driver takes "@name".
        using var command = new NpgsqlCommand(System.Text.RegularExpressions.Regex.Replace(sql, @"\$(\w+)", "@$1"), connection);
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name.TrimStart('$'), value);
        }

        // Whole numbers come back as SQLite gives them, as long (PostgreSQL sums bigints as numeric).
        var result = command.ExecuteScalar();
        return result switch
        {
            DBNull => null,
            int or short or decimal => Convert.ToInt64(result, CultureInfo.InvariantCulture),
            _ => result,
        };
    }
}
