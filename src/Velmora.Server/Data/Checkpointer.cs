using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Data;

/// <summary>
/// Copies the write-ahead log back into the database file on a thread and a connection of its own.
/// Left to SQLite, the commit that fills the log does all the copying (and its syncs) itself, so
/// every so often one batch of writes, and every caller waiting on it, waits many times as long as
/// the others. A passive checkpoint takes no lock that the writer or the readers wait for. The log
/// only starts over from its beginning once a checkpoint has copied all of it, which one running
/// beside a busy writer seldom manages; so the writer keeps SQLite's own checkpoint too, at a larger
/// log: by then nearly all of it is copied here, and what that checkpoint still does is short. It
/// also bounds the log's size should this thread fall behind.
/// </summary>
internal sealed class Checkpointer : IDisposable
{
    /// <summary>The writer's commits between two checkpoints: a few hundred pages of log.</summary>
    public const int CommitsPerCheckpoint = 64;

    /// <summary>The log size (in pages, 16 MiB) at which the writer checkpoints itself after all.</summary>
    public const int BackstopPages = 4_000;

    private readonly Func<SqliteConnection> _open;
    // At most one request waits: a checkpoint copies whatever the log holds by the time it runs.
    private readonly BlockingCollection<bool> _requests = new(boundedCapacity: 1);
    private readonly Thread _thread;
    private int _commits;

    public Checkpointer(Func<SqliteConnection> open)
    {
        _open = open;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Database checkpointer" };
        _thread.Start();
    }

    /// <summary>On the writer's thread, after each commit.</summary>
    public void Committed()
    {
        if (++_commits >= CommitsPerCheckpoint)
        {
            _commits = 0;
            _requests.TryAdd(true);
        }
    }

    private void Loop()
    {
        SqliteConnection? connection = null;
        try
        {
            foreach (var _ in _requests.GetConsumingEnumerable())
            {
                try
                {
                    connection ??= _open();
                    connection.Prepared("PRAGMA wal_checkpoint(PASSIVE)").ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // Busy with another checkpoint (the backstop's, or a tool's), or the file is in
                    // trouble, which the writer will report: the next request tries again afresh.
                    connection?.Dispose();
                    connection = null;
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>Lets a checkpoint under way finish; SQLite checkpoints once more when the last connection closes.</summary>
    public void Dispose()
    {
        _requests.CompleteAdding();
        _thread.Join();
        _requests.Dispose();
    }
}
