using System.Reflection;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Data;

/// <summary>
/// The backend's SQLite database in write-ahead-log mode. Each operation opens its own pooled
/// connection; the schema is brought up to date at start by the ordered scripts under Migrations/.
/// </summary>
public sealed class Database
{
    public const string FileName = "velmora.db";

    private readonly string _connectionString;

    public Database(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string Path { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Per connection: SQLite leaves foreign keys off unless asked, and a busy writer should be waited for.
        connection.Execute("PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;");
        return connection;
    }

    /// <summary>Switches the file to WAL and applies every script not yet applied, each in its own transaction.</summary>
    public IReadOnlyList<string> Migrate()
    {
        using var c = Open();
        c.Execute("PRAGMA journal_mode = WAL;");
        c.Execute("CREATE TABLE IF NOT EXISTS schema_migrations (name TEXT PRIMARY KEY, applied_at INTEGER NOT NULL)");
        var done = c.Query<string>("SELECT name FROM schema_migrations").ToHashSet(StringComparer.Ordinal);
        var applied = new List<string>();
        foreach (var (name, sql) in Scripts())
        {
            if (done.Contains(name))
            {
                continue;
            }
            using var tx = c.BeginTransaction();
            c.Execute(sql, transaction: tx);
            c.Execute("INSERT INTO schema_migrations (name, applied_at) VALUES (@name, @at)",
                new { name, at = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }, tx);
            tx.Commit();
            applied.Add(name);
        }
        return applied;
    }

    /// <summary>The embedded scripts in name order (their names start with a zero-padded number).</summary>
    internal static IEnumerable<(string Name, string Sql)> Scripts()
    {
        var assembly = typeof(Database).Assembly;
        const string prefix = "Velmora.Server.Data.Migrations.";
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            yield return (resource[prefix.Length..], reader.ReadToEnd());
        }
    }
}
