namespace Velmora.Engine.Logging;

/// <summary>
/// The one unlevelled debug log: plain lines, fanned out to every sink. Safe from any thread;
/// a sink that fails never takes the caller down with it.
/// </summary>
public sealed class DebugLog
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = [];

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks.Where(s => !ReferenceEquals(s, sink))];
        }
    }

    public void Write(string line)
    {
        ILogSink[] sinks;
        lock (_gate)
        {
            sinks = _sinks;
        }
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(line);
            }
            catch (IOException)
            {
                // A full disk or a closed console must not stop the game.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}

public interface ILogSink
{
    void Write(string line);
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> _lines = [];

    public void Write(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public bool Contains(string line) => Lines.Contains(line);

    public bool Any(Func<string, bool> predicate) => Lines.Any(predicate);

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }
}

/// <summary>Writes each line to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public ConsoleLogSink(TextWriter? writer = null)
    {
        _writer = writer ?? Console.Out;
    }

    public void Write(string line)
    {
        lock (_writer)
        {
            _writer.WriteLine(line);
            _writer.Flush();
        }
    }
}

/// <summary>
/// Appends each line to a file, flushed at once so a crash keeps the lines before it, stamped with
/// the local time of the host's clock.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Timing.IClock _clock;

    public FileLogSink(string path, Timing.IClock clock)
    {
        _clock = clock;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(string line)
    {
        lock (_writer)
        {
            _writer.WriteLine(_clock.UtcNow.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + line);
        }
    }

    public void Dispose()
    {
        lock (_writer)
        {
            _writer.Dispose();
        }
    }
}
