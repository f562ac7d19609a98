/*
 * Keeps one DbCommand per SqlStatement on a single connection and rebinds it for each use. The
 * returned command is shared, so a caller must finish with it, and with its reader, before
 * requesting the same statement again. Nothing here locks, so one user at a time may hold the
 * connection.
 */
using System.Data.Common;

namespace CatRace.Platform.Storage;

/// <summary>An open connection with the commands made on it so far, each reused with new values.</summary>
internal sealed class StoreConnection(DbConnection connection, bool prepare) : IDisposable
{
    /// <summary>
    /// Keyed by object identity: statements should be long-lived static fields, as a new one per
    /// call would add an entry kept until disposal.
    /// </summary>
    private readonly Dictionary<SqlStatement, DbCommand> commands = new(ReferenceEqualityComparer.Instance);

    public DbConnection Connection { get; } = connection;

    /// <summary>The command of a statement with its values bound, enlisted in <paramref name="transaction"/>.</summary>
    public DbCommand Command(SqlStatement statement, DbTransaction? transaction, params ReadOnlySpan<object?> values)
    {
        // Without this check, too few values would leave those of the previous use bound.
        if (values.Length != statement.ParameterNames.Count)
        {
            throw new ArgumentException($"The statement takes {statement.ParameterNames.Count} values, got {values.Length}.", nameof(values));
        }

        if (!commands.TryGetValue(statement, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = statement.Sql;
            foreach (var name in statement.ParameterNames)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                command.Parameters.Add(parameter);
            }

            if (prepare)
            {
                command.Prepare();
            }

            // Cached only after preparing, so a failed Prepare leaves no entry behind.
            commands.Add(statement, command);
        }

        // Assigned on each use, null included, so a reused command does not keep a finished
        // transaction.
        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i] ?? DBNull.Value;
        }

        return command;
    }

    public void Dispose()
    {
        foreach (var command in commands.Values)
        {
            command.Dispose();
        }

        commands.Clear();
        Connection.Dispose();
    }
}
