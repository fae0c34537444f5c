using System.Runtime.InteropServices;

namespace Velmora.Bench.RaceSceneBench;

/// <summary>
/// Runs the stand-in server's pump on a thread of its own while the main thread waits, so that
/// what it allocates is told apart from the game's by thread, and never overlaps a frame.
/// </summary>
internal sealed partial class RelayThread : IDisposable
{
    private readonly SemaphoreSlim _go = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private readonly Thread _thread;
    private readonly Action _pump;
    private volatile bool _stopping;
    private Exception? _failure;

    public RelayThread(Action pump)
    {
        _pump = pump;
        _thread = new Thread(Run) { IsBackground = true, Name = "stand-in server" };
        _thread.Start();
        _go.Release();
        _done.Wait();
    }

    /// <summary>The operating system's id of the pump's thread, as runtime events name threads.</summary>
    public long OsThreadId { get; private set; }

    /// <summary>The calling thread's operating system id.</summary>
    public static long CurrentOsThreadId() => OperatingSystem.IsLinux() ? GetTid() : -1;

    /// <summary>One pump, done by the time this returns.</summary>
    public void Pump()
    {
        _go.Release();
        _done.Wait();
        if (_failure is { } e)
        {
            throw new InvalidOperationException("the stand-in server failed", e);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _go.Release();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }

    private void Run()
    {
        OsThreadId = CurrentOsThreadId();
        _go.Wait();
        _done.Release();
        while (true)
        {
            _go.Wait();
            if (_stopping)
            {
                return;
            }
            try
            {
                _pump();
            }
            catch (Exception e)
            {
                _failure = e;
            }
            _done.Release();
        }
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}
