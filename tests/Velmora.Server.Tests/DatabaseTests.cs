/*
 * Checks the write queue and the read path of Database against a real file in a temporary
 * directory. Writes pass through one writer that groups waiting ones into a batch with a shared
 * commit, and the durability asked for decides whether the answer waits for a sync. To make the
 * timing certain, the tests block the writer or the sync on an event, look at what has happened
 * meanwhile, then release it. Each such event must also be set on failure, or the writer would
 * stay blocked.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Velmora.Server.Data;

namespace Velmora.Server.Tests;

/// <summary>The database's one writer, its readers beside it, and how far each write is synced before it is answered.</summary>
public sealed class DatabaseTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so each one has its own
    /// directory and an empty table.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-db-").FullName;
    private readonly Database _db;

    public DatabaseTests()
    {
        _db = new Database(_dir, TimeProvider.System);
        using var setup = _db.Open();
        // Write-ahead logging lets readers work beside an open write, and the mode is stored in
        // the file, so later connections have it too.
        setup.Execute("PRAGMA journal_mode = WAL; CREATE TABLE notes (name TEXT PRIMARY KEY)");
    }

    [Fact]
    public async Task Writes_from_many_threads_at_once_never_meet_a_busy_database_and_reads_run_while_a_batch_is_open()
    {
        using var release = new ManualResetEventSlim();
        // Continuations run elsewhere, so completing this from inside the write cannot make the
        // writer's thread run the rest of the test.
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
            // ToArray starts the 200 writes now; left lazy, they would not begin until they were
            // awaited, after the writer had been released.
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
            // Repeats the release for the case where a check above threw; setting the event twice
            // does no harm.
            release.Set();
        }
        // The 200 queued rows and the held one.
        Assert.Equal(201, await _db.ReadAsync(c => c.ExecuteScalar<int>("SELECT COUNT(*) FROM notes")));
    }

    /// <summary>
    /// Each entry pairs the durabilities of the writes in one batch with whether their answers must
    /// wait for a sync.
    /// </summary>
    public static TheoryData<Durability[], bool> Batches => new()
    {
        { [Durability.Synced], true },
        { [Durability.Buffered], false },
        { [Durability.Buffered, Durability.Buffered], false },
        // One synced write makes its whole batch wait: it must not be answered before its sync.
        { [Durability.Buffered, Durability.Synced, Durability.Buffered], true },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public async Task A_batch_is_answered_after_a_sync_begun_after_its_commit_when_any_write_in_it_asks_for_one(Durability[] batch, bool waits)
    {
        using var syncing = new ManualResetEventSlim();
        var syncSaw = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The third argument takes the place of the disk sync, which lets the test see when a sync
        // begins and hold it there.
        using var db = new Database(_dir, TimeProvider.System, _ =>
        {
            // What a sync begun now covers: the rows committed so far, seen from a connection of its own.
            using var c = new SqliteConnection("Data Source=" + Path.Combine(_dir, Database.FileName));
            c.Open();
            // Try, because a further sync would find the result already set and must not throw.
            syncSaw.TrySetResult(c.ExecuteScalar<int>("SELECT COUNT(*) FROM notes"));
            // Keeps the sync unfinished, so an answer given now would be an answer given too
            // early.
            syncing.Wait();
        });
        var writes = await Batched(db, batch.Select((d, i) => (Func<Task<int>>)(() =>
            db.WriteAsync((c, tx) => c.Execute("INSERT INTO notes (name) VALUES (@name)", new { name = "n" + i }, tx), d))));
        try
        {
            if (waits)
            {
                // Whichever comes first: answered writes before any sync are the fault looked for.
                await Task.WhenAny(syncSaw.Task, Task.WhenAll(writes));
                Assert.DoesNotContain(writes, w => w.IsCompleted);
                // The batch's rows were committed before the sync began: 3 for the mixed batch.
                // The holder in Batched adds no row.
                Assert.Equal(batch.Length, await syncSaw.Task);
            }
            else
            {
                Assert.All(await Task.WhenAll(writes), n => Assert.Equal(1, n));
                // The answers came while no sync had begun, so buffered writes did not wait for
                // one.
                Assert.False(syncSaw.Task.IsCompleted);
            }
        }
        finally
        {
            // Lets a held sync end even after a failed check, so that disposing the database does
            // not wait on it.
            syncing.Set();
        }
        Assert.All(await Task.WhenAll(writes), n => Assert.Equal(1, n));
    }

    [Fact]
    public async Task A_synced_write_whose_sync_fails_is_not_answered_as_done()
    {
        // The replaced sync fails each time it is called. The write below names no durability, and
        // its failure shows that the default is to sync.
        using var db = new Database(_dir, TimeProvider.System, _ => throw new IOException("the disk is gone"));
        var e = await Assert.ThrowsAsync<IOException>(() => db.WriteAsync((c, tx) => c.Execute("INSERT INTO notes (name) VALUES ('x')", transaction: tx)));
        Assert.Equal("the disk is gone", e.Message);
        // The writer survives the failure, and a buffered write succeeds because it does not need
        // the sync.
        Assert.Equal(1, await db.WriteAsync((c, tx) => c.Execute("INSERT INTO notes (name) VALUES ('y')", transaction: tx), Durability.Buffered));
    }

    /// <summary>Starts the writes while the writer is held, so that they share the next batch.</summary>
    private static async Task<Task<int>[]> Batched(Database db, IEnumerable<Func<Task<int>>> writes)
    {
        using var release = new ManualResetEventSlim();
        var inside = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Buffered and without a row, so the holder neither asks for a sync nor changes the
        // counts.
        var holder = db.WriteAsync((c, tx) =>
        {
            inside.SetResult();
            release.Wait();
            return 0;
        }, Durability.Buffered);
        Task<int>[] started;
        try
        {
            await inside.Task;
            // Collected into an array here so that the writes are queued while the writer is still
            // blocked; they then wait together and form one batch.
            started = [.. writes.Select(w => w())];
        }
        finally
        {
            release.Set();
        }
        await holder;
        return started;
    }

    [Fact]
    public async Task A_read_that_leaves_its_transaction_open_does_not_hold_later_reads_to_its_snapshot()
    {
        await _db.ReadAsync(c =>
        {
            // Left open on purpose. A deferred transaction takes its snapshot at its first read,
            // here the count of an empty table.
            var tx = c.BeginTransaction(deferred: true);
            return c.ExecuteScalar<int>("SELECT COUNT(*) FROM notes", transaction: tx);
        });
        await _db.WriteAsync((c, tx) => c.Execute("INSERT INTO notes (name) VALUES ('after')", transaction: tx));
        // A connection still inside the old snapshot would answer 0.
        Assert.Equal(1, await _db.ReadAsync(c => c.ExecuteScalar<int>("SELECT COUNT(*) FROM notes")));
    }

    public void Dispose()
    {
        // The database goes first, then the pooled connections, so that nothing holds the files
        // when the directory is deleted.
        _db.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }
}
