using System.Diagnostics;
using System.Globalization;

namespace Velmora.Bench.SocketIo;

/// <summary>A server process that prints "listening PORT" and stops when its standard input closes.</summary>
internal sealed class ChildServer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly bool _owned;

    private ChildServer(Process process, int port, bool owned)
    {
        _process = process;
        Port = port;
        _owned = owned;
    }

    /// <summary>A server started by other hands (e.g. under a profiler); it is measured, never stopped.</summary>
    public static ChildServer Attach(int processId, int port) => new(Process.GetProcessById(processId), port, owned: false);

    public int Port { get; }

    /// <summary>Starts <paramref name="file"/>; with <paramref name="pinToCore"/> it runs on that one core.</summary>
    public static async Task<ChildServer> StartAsync(string file, string[] arguments, int? pinToCore, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(pinToCore is null ? file : "taskset")
        {
            WorkingDirectory = AppContext.BaseDirectory.Contains("/bin/", StringComparison.Ordinal)
                ? AppContext.BaseDirectory[..AppContext.BaseDirectory.IndexOf("/bin/", StringComparison.Ordinal)]
                : Environment.CurrentDirectory,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (pinToCore is { } core)
        {
            // taskset execs the server in place, so the process measured is the server itself.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(core.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add(file);
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))
            ?? throw new InvalidOperationException(file + " ended before listening");
        return new ChildServer(process, int.Parse(line["listening ".Length..], CultureInfo.InvariantCulture), owned: true);
    }

    /// <summary>CPU time the server has used so far (all its threads): in all, and of it in the kernel.</summary>
    public (TimeSpan Total, TimeSpan Kernel) CpuTime
    {
        get
        {
            _process.Refresh();
            return (_process.TotalProcessorTime, _process.PrivilegedProcessorTime);
        }
    }

    /// <summary>Resident memory of the server now.</summary>
    public long ResidentBytes
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    /// <summary>Stops the server; what it printed last (e.g. what it allocated), if anything.</summary>
    public async Task<string?> StopAsync()
    {
        if (!_owned || _process.HasExited)
        {
            return null;
        }
        _process.StandardInput.Close();
        var last = await _process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        return last.Trim() is { Length: > 0 } text ? text : null;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_owned)
        {
            _process.Dispose();
            return;
        }
        if (!_process.HasExited)
        {
            _process.StandardInput.Close();
        }
        try
        {
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
