using System.Collections.Concurrent;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Data;

/// <summary>
/// The backend's SQLite database in write-ahead-log mode. Reads run on open connections kept in a
/// pool of their own, which WAL lets proceed beside a writer without waiting. Every write goes to
/// one writer: a dedicated thread with one connection that runs the queued writes in order, several
/// at a time in one <c>BEGIN IMMEDIATE</c> transaction, each under a savepoint of its own so a
/// failing write leaves the others alone. Writers therefore never wait for each other's locks, and
/// no pool thread ever sleeps in SQLite's busy handler. Every connection is set up once, when it is
/// opened, and keeps its compiled statements (<see cref="PreparedStatements"/>). A batch that holds
/// any write that asks for it (<see cref="Durability"/>) is answered only once the log is synced to
/// the disk after its commit, which happens beside the writer (<see cref="LogSyncer"/>), as does
/// copying the log back into the file (<see cref="Checkpointer"/>). The schema is brought up to date at start by the ordered scripts
/// under Migrations/.
/// </summary>
public sealed class Database : IDisposable
{
    public const string FileName = "velmora.db";

    /// <summary>Writes that share one commit at most; more would only delay the first ones.</summary>
    private const int MaxBatch = 64;

    private readonly string _connectionString;
    private readonly TimeProvider _clock;
    private readonly BlockingCollection<IWriteJob> _writes = new();
    private readonly ConcurrentStack<SqliteConnection> _readers = new();
    // Enough for every thread of the pool to read at once; more idle ones would only hold memory.
    private readonly int _maxIdleReaders = Math.Max(4, Environment.ProcessorCount * 2);
    private readonly Lock _startLock = new();
    private int _idleReaders;
    private Thread? _writer;
    private Checkpointer? _checkpointer;
    private LogSyncer? _syncer;
    private readonly Action _syncLog;
    private volatile bool _disposed;

    public Database(string dataDir, TimeProvider clock)
        : this(dataDir, clock, LogSyncer.SyncFile)
    {
    }

    /// <param name="syncLog">Brings the write-ahead log (the path given) to the disk; tests watch or hold it.</param>
    internal Database(string dataDir, TimeProvider clock, Action<string> syncLog)
    {
        _clock = clock;
        Directory.CreateDirectory(dataDir);
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The readers' pool and the writer keep their connections open themselves; a closed one is let go.
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString();
        var log = Path + "-wal";
        _syncLog = () => syncLog(log);
    }

    public string Path { get; }

    /// <summary>
    /// A connection of its own, set up as the writer's is. For migrations, maintenance and tests;
    /// the request paths use <see cref="ReadAsync{T}"/> and <see cref="WriteAsync{T}"/>.
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // SQLite leaves foreign keys off unless asked; a second writer (a tool beside the backend) is waited for.
        connection.Execute("PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;");
        return connection;
    }

    /// <summary>
    /// Runs a read on a connection of the readers' pool. WAL gives it a consistent snapshot without
    /// taking the write lock, so it never waits for the writer.
    /// </summary>
    public Task<T> ReadAsync<T>(Func<SqliteConnection, T> read)
    {
        SqliteConnection? connection = null;
        try
        {
            connection = RentReader();
            var result = read(connection);
            ReturnReader(connection);
            return Task.FromResult(result);
        }
        catch (Exception e)
        {
            // After a fault the connection's state is not known: it is not handed to the next read.
            connection?.Dispose();
            return Task.FromException<T>(e);
        }
    }

    /// <summary>
    /// Queues a write for the writer and completes once it is committed, and synced to the disk
    /// as <paramref name="durability"/> asks. The write runs inside a transaction (pass <c>tx</c> to
    /// every command); an exception it throws undoes only its own changes and reaches the caller.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write, Durability durability = Durability.Synced)
    {
        var job = new WriteJob<T>(write, durability);
        EnsureWriter();
        try
        {
            _writes.Add(job);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(Database));
        }
        return job.Task;
    }

    /// <summary>
    /// Switches the file to WAL and applies every script not yet applied, each in its own
    /// transaction. A script may use <c>@now</c>: the clock's Unix seconds when the run began.
    /// </summary>
    public IReadOnlyList<string> Migrate()
    {
        using var c = Open();
        c.Execute("PRAGMA journal_mode = WAL;");
        c.Execute("CREATE TABLE IF NOT EXISTS schema_migrations (name TEXT PRIMARY KEY, applied_at INTEGER NOT NULL)");
        var done = c.Query<string>("SELECT name FROM schema_migrations").ToHashSet(StringComparer.Ordinal);
        var applied = new List<string>();
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        foreach (var (name, sql) in Scripts())
        {
            if (done.Contains(name))
            {
                continue;
            }
            using var tx = c.BeginTransaction();
            c.Execute(sql, new { now }, tx);
            c.Execute("INSERT INTO schema_migrations (name, applied_at) VALUES (@name, @now)", new { name, now }, tx);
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

    /// <summary>Lets the queued writes finish, then stops the writer.</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_startLock)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            writer = _writer;
            _writes.CompleteAdding();
        }
        writer?.Join();
        _syncer?.Dispose();
        _checkpointer?.Dispose();
        _writes.Dispose();
        CloseIdleReaders();
    }

    private SqliteConnection RentReader()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_readers.TryPop(out var connection))
        {
            Interlocked.Decrement(ref _idleReaders);
            return connection;
        }
        connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Reads take no write lock in WAL; the wait is only for a tool beside the backend that holds the file exclusively.
        connection.Execute("PRAGMA busy_timeout = 5000;");
        return connection;
    }

    private void ReturnReader(SqliteConnection connection)
    {
        // A read that left its transaction open would pin its old snapshot for every later read on the connection.
        if (SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0)
        {
            connection.Dispose();
            return;
        }
        if (Interlocked.Increment(ref _idleReaders) > _maxIdleReaders)
        {
            Interlocked.Decrement(ref _idleReaders);
            connection.Dispose();
            return;
        }
        _readers.Push(connection);
        if (_disposed)
        {
            CloseIdleReaders();
        }
    }

    private void CloseIdleReaders()
    {
        while (_readers.TryPop(out var connection))
        {
            Interlocked.Decrement(ref _idleReaders);
            connection.Dispose();
        }
    }

    private void EnsureWriter()
    {
        if (Volatile.Read(ref _writer) is not null)
        {
            return;
        }
        lock (_startLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_writer is null)
            {
                _checkpointer = new Checkpointer(Open);
                _syncer = new LogSyncer(_syncLog);
                var thread = new Thread(WriterLoop) { IsBackground = true, Name = "Database writer" };
                thread.Start();
                Volatile.Write(ref _writer, thread);
            }
        }
    }

    private void WriterLoop()
    {
        SqliteConnection? connection = null;
        var batch = new List<IWriteJob>(MaxBatch);
        try
        {
            foreach (var first in _writes.GetConsumingEnumerable())
            {
                batch.Add(first);
                while (batch.Count < MaxBatch && _writes.TryTake(out var next))
                {
                    batch.Add(next);
                }
                try
                {
                    connection ??= OpenWriter();
                    RunBatch(connection, batch);
                    _checkpointer!.Committed();
                }
                catch (Exception e)
                {
                    // The commit itself failed (or the connection could not be opened): nothing of
                    // the batch was kept. Start afresh with a new connection for the next one.
                    foreach (var job in batch)
                    {
                        job.Fail(e);
                    }
                    connection?.Dispose();
                    connection = null;
                    batch.Clear();
                    continue;
                }
                // Committed, and visible to readers. One write that must survive a power cut makes
                // its whole batch wait for the sync; the others are told now.
                if (batch.Exists(j => j.Durability == Durability.Synced))
                {
                    var jobs = batch.ToArray();
                    _syncer!.Committed(() => Array.ForEach(jobs, j => j.Complete()), e => Array.ForEach(jobs, j => j.Fail(e)));
                }
                else
                {
                    batch.ForEach(j => j.Complete());
                }
                batch.Clear();
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private SqliteConnection OpenWriter()
    {
        var connection = Open();
        // Commits go to the log in the system's cache; the syncer brings them to the disk, beside the writer.
        connection.Execute("PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = " +
            Checkpointer.BackstopPages.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return connection;
    }

    private static void RunBatch(SqliteConnection connection, List<IWriteJob> batch)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        foreach (var job in batch)
        {
            connection.Prepared("SAVEPOINT w", tx).ExecuteNonQuery();
            try
            {
                job.Run(connection, tx);
                connection.Prepared("RELEASE w", tx).ExecuteNonQuery();
            }
            catch (Exception e)
            {
                connection.Prepared("ROLLBACK TO w", tx).ExecuteNonQuery();
                connection.Prepared("RELEASE w", tx).ExecuteNonQuery();
                job.Fail(e);
            }
        }
        tx.Commit();
    }

    private interface IWriteJob
    {
        Durability Durability { get; }

        void Run(SqliteConnection connection, SqliteTransaction tx);

        void Complete();

        void Fail(Exception e);
    }

    private sealed class WriteJob<T>(Func<SqliteConnection, SqliteTransaction, T> write, Durability durability) : IWriteJob
    {
        public Durability Durability => durability;

        // Callers' continuations must not run on the writer's thread.
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private bool _failed;

        public Task<T> Task => _done.Task;

        public void Run(SqliteConnection connection, SqliteTransaction tx) => _result = write(connection, tx);

        public void Complete()
        {
            if (!_failed)
            {
                _done.TrySetResult(_result!);
            }
        }

        public void Fail(Exception e)
        {
            _failed = true;
            _done.TrySetException(e);
        }
    }
}
