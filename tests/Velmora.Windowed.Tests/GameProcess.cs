/*
 * Runs the game as a child process and talks to it over a local TCP connection, one line of JSON
 * for each command and each answer. Start launches the game, learns the driver's port from its
 * standard output and connects; Do then sends commands, and DisposeAsync asks the game to quit and
 * kills it if it does not. The output gathered along the way goes into the failure messages, so a
 * failed test shows what the game printed.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Velmora.Windowed.Tests;

/// <summary>The game's executable in a window, with its automation driver connected.</summary>
public sealed class GameProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the process's output handlers on other threads while tests read it, so each use
    /// takes the lock.
    /// </summary>
    private readonly StringBuilder _output = new();
    private TcpClient? _client;
    private StreamReader? _reader;
    private StreamWriter? _writer;

    private GameProcess(Process process)
    {
        _process = process;
    }

    public const string ApiUrl = "http://127.0.0.4:3000";

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public static async Task<GameProcess> Start(Display display, string dataDir, params string[] extra)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Velmora.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Automation port 0 leaves the choice of a free port to the system, so the real number has
        // to be read from the output. The --quit-after argument is a backstop for a game that no
        // test ends.
        foreach (var a in new[] { exe, "--profile", "windowed", "--data-dir", dataDir, "--automation-port", "0", "--quit-after", "120" }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display.Name;
        // The game embeds its backend on the API origin; this address keeps it apart from other tests' backends.
        psi.Environment["VELMORA__Api__Url"] = ApiUrl;
        var game = new GameProcess(Process.Start(psi)!);
        // Without asynchronous continuations the rest of Start could run inside the output handler
        // and hold up the reading of further output.
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        game._process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output. Once the port is known, TrySetException changes
            // nothing, so a normal exit passes quietly here.
            if (e.Data is null)
            {
                port.TrySetException(new InvalidOperationException("the game ended before its driver started:\n" + game.Output));
                return;
            }
            lock (game._output)
            {
                game._output.AppendLine(e.Data);
            }
            const string prefix = "Automation: listening on 127.0.0.1:";
            if (e.Data.StartsWith(prefix, StringComparison.Ordinal))
            {
                port.TrySetResult(int.Parse(e.Data[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture));
            }
        };
        game._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (game._output)
                {
                    game._output.AppendLine("stderr: " + e.Data);
                }
            }
        };
        // Reading starts only after both handlers are attached, so no early line, such as the one
        // with the port, is missed.
        game._process.BeginOutputReadLine();
        game._process.BeginErrorReadLine();

        var p = await port.Task.WaitAsync(TimeSpan.FromSeconds(90));
        game._client = new TcpClient();
        await game._client.ConnectAsync("127.0.0.1", p);
        var stream = game._client.GetStream();
        game._reader = new StreamReader(stream, new UTF8Encoding(false));
        // The encoding writes no byte order mark, which would otherwise precede the first command,
        // and AutoFlush sends each line at once instead of leaving it in the buffer while Do
        // waits.
        game._writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        return game;
    }

    /// <summary>Sends one command and returns the answer; fails the test when the answer is not ok.</summary>
    public async Task<JsonObject> Do(JsonObject command, bool mustSucceed = true)
    {
        // ToJsonString writes no line breaks, so a command stays one line. Answers carry nothing
        // that is matched to a command here, only their order counts, so calls must not overlap.
        await _writer!.WriteLineAsync(command.ToJsonString());
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var line = await _reader!.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("the driver closed the connection:\n" + Output);
        var answer = (JsonObject)JsonNode.Parse(line)!;
        // Pass false to get a refused command's answer back and inspect it.
        if (mustSucceed)
        {
            Assert.True(answer["ok"]!.GetValue<bool>(), command.ToJsonString() + " → " + line + "\n" + Output);
        }
        return answer;
    }

    public Task<JsonObject> Do(string cmd, string? name = null) =>
        Do(name is null ? new JsonObject { ["cmd"] = cmd } : new JsonObject { ["cmd"] = cmd, ["name"] = name });

    public async ValueTask DisposeAsync()
    {
        // The game may close the connection between the check and the write; the resulting
        // IOException is ignored because the game is ending anyway.
        try
        {
            if (_writer is not null && !_process.HasExited)
            {
                await _writer.WriteLineAsync("{\"cmd\":\"quit\"}");
            }
        }
        catch (IOException)
        {
        }
        // Waiting for the exit matters to the callers, which delete the data folder next. After 20
        // seconds the whole process tree is killed.
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
        {
            try
            {
                await _process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        _client?.Dispose();
        _process.Dispose();
    }
}
