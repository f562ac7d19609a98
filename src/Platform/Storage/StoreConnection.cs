using Microsoft.Data.Sqlite;

namespace CatRace.Platform.Storage;

/// <summary>An open SQLite connection with the commands prepared on it so far.</summary>
internal sealed class StoreConnection : IDisposable
{
    private readonly Dictionary<SqlStatement, SqliteCommand> prepared = new(ReferenceEqualityComparer.Instance);

    public StoreConnection(SqliteConnection connection)
    {
        Connection = connection;
    }

    public SqliteConnection Connection { get; }

    /// <summary>The prepared command of a statement with its values bound, enlisted in <paramref name="transaction"/>.</summary>
    public SqliteCommand Command(SqlStatement statement, SqliteTransaction? transaction, params ReadOnlySpan<object?> values)
    {
        if (values.Length != statement.ParameterNames.Count)
        {
            throw new ArgumentException($"The statement takes {statement.ParameterNames.Count} values, got {values.Length}.", nameof(values));
        }

        if (!prepared.TryGetValue(statement, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = statement.Sql;
            foreach (var name in statement.ParameterNames)
            {
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            }

            command.Prepare();
            prepared.Add(statement, command);
        }

        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i] ?? DBNull.Value;
        }

        return command;
    }

    public SqliteCommand Command(SqlStatement statement, params ReadOnlySpan<object?> values) => Command(statement, null, values);

    public void Dispose()
    {
        foreach (var command in prepared.Values)
        {
            command.Dispose();
        }

        prepared.Clear();
        Connection.Dispose();
    }
}
