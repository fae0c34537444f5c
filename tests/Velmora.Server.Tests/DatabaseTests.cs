using Dapper;
using Microsoft.Data.Sqlite;
using Velmora.Server.Data;

namespace Velmora.Server.Tests;

/// <summary>The database's one writer, its readers beside it, and how far each write is synced before it is answered.</summary>
public sealed class DatabaseTests : IDisposable
{
    private const int Full = 2;
    private const int Normal = 1;

    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-db-").FullName;
    private readonly Database _db;

    public DatabaseTests()
    {
        _db = new Database(_dir, TimeProvider.System);
        using var setup = _db.Open();
        setup.Execute("PRAGMA journal_mode = WAL; CREATE TABLE notes (name TEXT PRIMARY KEY)");
    }

    [Fact]
    public async Task Writes_from_many_threads_at_once_never_meet_a_busy_database_and_reads_run_while_a_batch_is_open()
    {
        using var release = new ManualResetEventSlim();
        var inside = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The writer holds its transaction open, with a row written and not yet committed.
        var held = _db.WriteAsync((c, tx) =>
        {
            c.Execute("INSERT INTO notes (name) VALUES ('held')", transaction: tx);
            inside.SetResult();
            release.Wait();
            return 0;
        });
        try
        {
            await inside.Task;
            var writes = Enumerable.Range(0, 200).Select(i => Task.Run(() => _db.WriteAsync((c, tx) =>
                c.Execute("INSERT INTO notes (name) VALUES (@name)", new { name = "n" + i }, tx)))).ToArray();
            // The read does not wait for the open batch, and sees only what was committed before it.
            Assert.Equal(0, await _db.ReadAsync(c => c.ExecuteScalar<int>("SELECT COUNT(*) FROM notes")));
            release.Set();
            await held;
            Assert.All(await Task.WhenAll(writes), n => Assert.Equal(1, n));
        }
        finally
        {
            release.Set();
        }
        Assert.Equal(201, await _db.ReadAsync(c => c.ExecuteScalar<int>("SELECT COUNT(*) FROM notes")));
    }

    public static TheoryData<Durability[], int> Batches => new()
    {
        { [Durability.Synced], Full },
        { [Durability.Buffered], Normal },
        { [Durability.Buffered, Durability.Buffered], Normal },
        // One synced write makes its whole batch synced: it must not be answered before its sync.
        { [Durability.Buffered, Durability.Synced, Durability.Buffered], Full },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public async Task A_batch_is_synced_to_the_disk_when_any_write_in_it_asks_for_it(Durability[] batch, int synchronous)
    {
        // First a batch of the other kind, so the setting has to change for this one.
        await _db.WriteAsync((c, tx) => 0, synchronous == Full ? Durability.Buffered : Durability.Synced);
        using var release = new ManualResetEventSlim();
        var inside = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var holder = _db.WriteAsync((c, tx) =>
        {
            inside.SetResult();
            release.Wait();
            return 0;
        }, Durability.Buffered);
        Task<int>[] writes;
        try
        {
            await inside.Task;
            // Queued while the writer is held, these share the next batch.
            writes = [.. batch.Select(d => _db.WriteAsync((c, tx) => c.ExecuteScalar<int>("PRAGMA synchronous", transaction: tx), d))];
        }
        finally
        {
            release.Set();
        }
        await holder;
        Assert.All(await Task.WhenAll(writes), s => Assert.Equal(synchronous, s));
    }

    [Fact]
    public async Task A_read_that_leaves_its_transaction_open_does_not_hold_later_reads_to_its_snapshot()
    {
        await _db.ReadAsync(c =>
        {
            var tx = c.BeginTransaction(deferred: true);
            return c.ExecuteScalar<int>("SELECT COUNT(*) FROM notes", transaction: tx);
        });
        await _db.WriteAsync((c, tx) => c.Execute("INSERT INTO notes (name) VALUES ('after')", transaction: tx));
        Assert.Equal(1, await _db.ReadAsync(c => c.ExecuteScalar<int>("SELECT COUNT(*) FROM notes")));
    }

    public void Dispose()
    {
        _db.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }
}
