using System.Collections.Concurrent;

namespace Velmora.Engine;

/// <summary>
/// The only hand-over point between threads: any thread may post an action; the host runs the
/// actions posted before the start of a frame in that frame, in posting order. Actions posted while
/// the queue runs wait for the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action<string, Exception> _onError;

    internal MainThreadQueue(Action<string, Exception> onError)
    {
        _onError = onError;
    }

    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    internal void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _onError("main-thread action", e);
            }
        }
    }
}
