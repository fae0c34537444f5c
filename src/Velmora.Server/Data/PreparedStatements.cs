using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Data;

/// <summary>
/// Commands kept with their connection, so that SQLite compiles a statement once per connection
/// instead of once per call: on the request paths the compiling cost more than the running. A
/// connection is only ever used by one thread at a time (the writer's, or a reader rented from
/// the pool), so its commands need no lock.
/// </summary>
public static class PreparedStatements
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> s_commands = new();

    /// <summary>The connection's command for this fixed text, in <paramref name="tx"/>; its parameters keep their last values until set.</summary>
    public static SqliteCommand Prepared(this SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        var commands = s_commands.GetValue(connection, _ => new Dictionary<string, SqliteCommand>(StringComparer.Ordinal));
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            commands.Add(sql, command);
        }
        command.Transaction = tx;
        return command;
    }

    /// <summary>Sets a parameter (by its name with the @), adding it the first time.</summary>
    public static SqliteCommand With(this SqliteCommand command, string name, object? value)
    {
        // An ordinal search of our own: the collection's search by name cost more than the binding.
        var parameters = command.Parameters;
        for (var i = 0; i < parameters.Count; i++)
        {
            var parameter = parameters[i];
            if (string.Equals(parameter.ParameterName, name, StringComparison.Ordinal))
            {
                parameter.Value = value ?? DBNull.Value;
                return command;
            }
        }
        parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
