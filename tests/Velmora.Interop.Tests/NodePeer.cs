/*
 * Runs a node script as a child process and lets a test read its standard output line by line.
 * Start launches the script in the folder that FindFolder located, and the constructor hooks the
 * output events, which feed a channel for ReadLineAsync and a buffer for Errors. Waits for a line
 * or an exit are bounded by Patience, so a hung script fails the test rather than blocking it.
 * Disposing closes the script's input first and kills the process tree only if it does not end in
 * time.
 */
using System.Diagnostics;
using System.Threading.Channels;

namespace Velmora.Interop.Tests;

/// <summary>
/// A node script from tests/interop-node, run as a child process whose output lines the test
/// reads. The packages it needs are installed by the test command.
/// </summary>
internal sealed class NodePeer : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    private readonly System.Text.StringBuilder _errors = new();

    private NodePeer(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                // Null data marks the end of the output. Completing the channel lets a waiting
                // reader fail at once instead of sitting out Patience; lines already queued can
                // still be read.
                _lines.Writer.TryComplete();
            }
            else
            {
                _lines.Writer.TryWrite(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                // The event is raised on another thread than the one that reads Errors, and
                // StringBuilder is not thread-safe.
                lock (_errors)
                {
                    _errors.AppendLine(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string Folder { get; } = FindFolder();

    /// <summary>
    /// Walks up from the test binaries to the directory that holds the solution file. It runs in a
    /// static initializer, so a failure here reaches the first user of the class wrapped in a
    /// TypeInitializationException.
    /// </summary>
    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
            {
                var folder = Path.Combine(dir.FullName, "tests", "interop-node");
                if (!Directory.Exists(Path.Combine(folder, "node_modules", "socket.io")))
                {
                    throw new InvalidOperationException("The npm peers are not installed: run ./test.sh, or npm ci in " + folder);
                }
                return folder;
            }
        }
        throw new InvalidOperationException("Velmora.slnx not found above " + AppContext.BaseDirectory);
    }

    public static NodePeer Start(string script, params string[] args)
    {
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = Folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
        };
        // ArgumentList quotes each argument itself, so URLs and scenario names are passed as they
        // are.
        start.ArgumentList.Add(script);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return new NodePeer(Process.Start(start) ?? throw new InvalidOperationException("node did not start"));
    }

    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    public async Task<string> ReadLineAsync()
    {
        try
        {
            return await _lines.Reader.ReadAsync().AsTask().WaitAsync(Patience);
        }
        catch (ChannelClosedException)
        {
            // The output can close shortly before the process is gone, and ExitCode may only be
            // read after the exit.
            await _process.WaitForExitAsync().WaitAsync(Patience);
            throw new InvalidOperationException("node ended (exit " + _process.ExitCode + ") without an answer: " + Errors);
        }
    }

    public async Task<int> WaitForExitAsync()
    {
        await _process.WaitForExitAsync().WaitAsync(Patience);
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // Closing its input asks a server script to stop; a stubborn one is ended.
            _process.StandardInput.Close();
            try
            {
                await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(5));
            }
            catch (TimeoutException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }
        _process.Dispose();
    }
}
