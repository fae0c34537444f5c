/*
 * Provides the display name that each game process gets in its environment. InitializeAsync takes
 * the session's display or starts Xvfb and reads the chosen number from its output, and
 * DisposeAsync ends only a server started here. The collection below shares one instance among the
 * window test classes.
 */
using System.Diagnostics;

namespace Velmora.Windowed.Tests;

/// <summary>
/// An X display for the windows of these tests: the one the session has, or a private Xvfb started
/// for the test run (it reports its display number once it is ready to take clients).
/// </summary>
public sealed class Display : IAsyncLifetime
{
    private Process? _xvfb;

    public string Name { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        // Setting VELMORA_TEST_XVFB to 1 forces the private server even when the session has a
        // display.
        if (!string.IsNullOrEmpty(existing) && Environment.GetEnvironmentVariable("VELMORA_TEST_XVFB") != "1")
        {
            Name = existing;
            return;
        }
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1, Xvfb picks a free display itself and writes its number to standard
        // output, which is read below.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
        {
            psi.ArgumentList.Add(a);
        }
        try
        {
            _xvfb = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is needed for the windowed tests (./test.sh installs it): " + e.Message, e);
        }
        // The error output is read and thrown away, because a full pipe would block the server.
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var number = await _xvfb.StandardOutput.ReadLineAsync(timeout.Token);
        // The line is null when Xvfb exits before reporting a number.
        if (string.IsNullOrWhiteSpace(number))
        {
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        Name = ":" + number.Trim();
    }

    public Task DisposeAsync()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill(entireProcessTree: true);
        }
        _xvfb?.Dispose();
        return Task.CompletedTask;
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, so their games do not compete for the
/// fixed API address.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<Display>
{
    public const string Name = "display";
}
