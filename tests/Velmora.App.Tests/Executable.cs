using System.Diagnostics;

namespace Velmora.App.Tests;

/// <summary>The real executable, as a player's shell starts it.</summary>
internal static class Executable
{
    /// <summary>Runs it to its end and returns its exit code and what it printed.</summary>
    public static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var o = p.StandardOutput.ReadToEndAsync(timeout.Token);
        var e = p.StandardError.ReadToEndAsync(timeout.Token);
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await o, await e);
    }
}
