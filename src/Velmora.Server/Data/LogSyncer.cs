using System.Collections.Concurrent;

namespace Velmora.Server.Data;

/// <summary>
/// Syncs the write-ahead log to the disk on a thread of its own, so that the writer runs its next
/// batch while the disk syncs the last one, instead of waiting for each sync in its commit. A batch
/// is handed over once committed (in the system's cache); its callers are told once a sync that
/// began after that commit is done, and one sync answers every batch handed over before it began.
/// A sync that fails fails those writes: committed, perhaps, but not known to be on the disk.
/// </summary>
internal sealed class LogSyncer : IDisposable
{
    private readonly BlockingCollection<(Action Complete, Action<Exception> Fail)> _committed = new();
    private readonly Action _sync;
    private readonly Thread _thread;

    public LogSyncer(Action sync)
    {
        _sync = sync;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Database log syncer" };
        _thread.Start();
    }

    /// <summary>On the writer's thread, after the commit of a batch to be synced.</summary>
    public void Committed(Action complete, Action<Exception> fail) => _committed.Add((complete, fail));

    /// <summary>The file's data on the disk; a file that is gone was copied into the database file, and synced there, first.</summary>
    public static void SyncFile(string path)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        using (file)
        {
            // The system's cache is per file, not per handle: this syncs what SQLite wrote through its own.
            file.Flush(flushToDisk: true);
        }
    }

    private void Loop()
    {
        var group = new List<(Action Complete, Action<Exception> Fail)>();
        foreach (var first in _committed.GetConsumingEnumerable())
        {
            group.Add(first);
            while (_committed.TryTake(out var next))
            {
                group.Add(next);
            }
            Exception? failed = null;
            try
            {
                _sync();
            }
            catch (Exception e)
            {
                failed = e;
            }
            foreach (var (complete, fail) in group)
            {
                if (failed is null)
                {
                    complete();
                }
                else
                {
                    fail(failed);
                }
            }
            group.Clear();
        }
    }

    /// <summary>Syncs and answers every batch handed over, then stops.</summary>
    public void Dispose()
    {
        _committed.CompleteAdding();
        _thread.Join();
        _committed.Dispose();
    }
}
