using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Engine.Automation;

/// <summary>
/// A driver for tests and tools: JSON lines over TCP on the loopback address only. Each request is
/// one object with "cmd" (and an optional "id" echoed back); each answer is one object with "ok".
/// Commands run on the main thread between frames, so they see the game as the player would.
/// <list type="bullet">
/// <item>list — the visible widgets: name, type, text, state and screen rectangle;</item>
/// <item>press {name} — press a button or flip a toggle;</item>
/// <item>click {name} — a pointer press and release at the widget's centre (goes through hit testing;
/// refused, naming the cover, when another widget is on top there);</item>
/// <item>type {name, text} — focus an input field and type;</item>
/// <item>key {key} — press a key (Enter, Escape, Backspace, …);</item>
/// <item>joystick {x, y} or {release: true} — hold every on-screen stick in a direction;</item>
/// <item>read {name} — the text a widget shows;</item>
/// <item>waitScene {name, timeout} — answer once that scene is loaded (default time-out 30 s);</item>
/// <item>waitWidget {name, timeout} — answer once that widget is visible;</item>
/// <item>screenshot {path} — save the next frame as a PNG (window host only);</item>
/// <item>scene — the loaded scene's name; quit — leave the game.</item>
/// </list>
/// A widget's "name" is a <see cref="NodePath"/>: its own name, or "Panel/Name" where another
/// panel has a widget of the same name.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    private readonly GameHost _host;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();

    public AutomationServer(GameHost host, int port)
    {
        _host = host;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, new UTF8Encoding(false));
            using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            while (!_stop.IsCancellationRequested)
            {
                string? line;
                try
                {
                    line = await reader.ReadLineAsync(_stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
                {
                    return;
                }
                if (line is null)
                {
                    return;
                }
                if (line.Length == 0)
                {
                    continue;
                }
                JsonObject answer;
                try
                {
                    answer = await Handle(line).ConfigureAwait(false);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
                {
                    answer = Error(e.Message);
                }
                try
                {
                    await writer.WriteLineAsync(answer.ToJsonString()).ConfigureAwait(false);
                }
                catch (IOException)
                {
                    return;
                }
            }
        }
    }

    private async Task<JsonObject> Handle(string line)
    {
        var request = JsonNode.Parse(line) as JsonObject ?? throw new FormatException("a JSON object is expected");
        var cmd = request["cmd"]?.GetValue<string>() ?? throw new FormatException("\"cmd\" is missing");
        var commands = new AutomationCommands(_host);
        var answer = cmd switch
        {
            "list" => await OnMain(commands.List).ConfigureAwait(false),
            "scene" => await OnMain(() => Ok(new JsonObject { ["scene"] = _host.Scenes.ActiveScene.Name })).ConfigureAwait(false),
            "press" => await OnMain(() => commands.Press(Name(request))).ConfigureAwait(false),
            "click" => await commands.Click(Name(request)).ConfigureAwait(false),
            "type" => await commands.Type(Name(request), request["text"]?.GetValue<string>() ?? "").ConfigureAwait(false),
            "key" => await commands.Key(request["key"]?.GetValue<string>() ?? "").ConfigureAwait(false),
            "joystick" => await OnMain(() => commands.Joystick(request)).ConfigureAwait(false),
            "read" => await OnMain(() => commands.Read(Name(request))).ConfigureAwait(false),
            "waitScene" => await commands.WaitScene(Name(request), Timeout(request)).ConfigureAwait(false),
            "waitWidget" => await commands.WaitWidget(Name(request), Timeout(request)).ConfigureAwait(false),
            "screenshot" => await commands.Screenshot(request["path"]?.GetValue<string>() ?? throw new FormatException("\"path\" is missing")).ConfigureAwait(false),
            "quit" => await OnMain(() =>
            {
                _host.RequestQuit();
                return Ok();
            }).ConfigureAwait(false),
            _ => Error("unknown command " + cmd),
        };
        if (request["id"] is { } id)
        {
            answer["id"] = id.DeepClone();
        }
        return answer;
    }

    private static string Name(JsonObject request) => request["name"]?.GetValue<string>() ?? throw new FormatException("\"name\" is missing");

    private static double Timeout(JsonObject request) => request["timeout"]?.GetValue<double>() ?? 30;

    private Task<JsonObject> OnMain(Func<JsonObject> work)
    {
        var done = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        _host.MainThread.Post(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                done.SetResult(Error(e.Message));
            }
        });
        return done.Task;
    }

    internal static JsonObject Ok(JsonObject? with = null)
    {
        var o = with ?? [];
        o["ok"] = true;
        return o;
    }

    internal static JsonObject Error(string message) => new() { ["ok"] = false, ["error"] = message };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
