/*
 * Runs a server of the bench as a child process and ties its lifetime to the child's standard
 * input. The parent starts the bench's own assembly with arguments that pick the server, then
 * waits for the line naming its port. The child prints that line once it listens and then blocks
 * on its input, which the parent closes on disposal to make it stop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Velmora.Bench.Http;

/// <summary>A server of the bench's in a process of its own: prints "listening PORT", stops when its input closes.</summary>
internal sealed class ChildServer : IAsyncDisposable
{
    private readonly Process _process;

    private ChildServer(Process process, IPEndPoint endPoint)
    {
        _process = process;
        EndPoint = endPoint;
    }

    public IPEndPoint EndPoint { get; }

    public static async Task<ChildServer> StartAsync(IPAddress address, params string[] arguments)
    {
        // Redirecting needs UseShellExecute off: output carries the port back, and input is the
        // stop signal.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ChildServer).Assembly.Location);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        // The child would inherit this setting from the parent's environment; without it, the
        // sockets run the same way however the bench was launched.
        start.Environment.Remove("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS");
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        // Waits at most 60 seconds; a null line means the child's output ended first.
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false)
            ?? throw new InvalidOperationException("the server ended before listening");
        return new ChildServer(process, new IPEndPoint(address, int.Parse(line["listening ".Length..], CultureInfo.InvariantCulture)));
    }

    public async ValueTask DisposeAsync()
    {
        // Ends the child's read loop. If it hasn't exited 30 seconds later, it is killed.
        _process.StandardInput.Close();
        try
        {
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _process.Kill();
        }
        _process.Dispose();
    }

    /// <summary>In the child: runs until the parent closes its input.</summary>
    public static async Task ServeUntilInputClosesAsync(int port)
    {
        Console.Out.WriteLine("listening " + port.ToString(CultureInfo.InvariantCulture));
        // Lines that do arrive are ignored; only the end of input, read as null, ends the loop.
        while (await Console.In.ReadLineAsync().ConfigureAwait(false) is not null)
        {
        }
    }
}
