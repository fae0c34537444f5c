using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Velmora.Engine.Storage;
using Velmora.Game.Net;

namespace Velmora.Game.Tests;

/// <summary>
/// A stub of the API that answers each route with a body (or a status) set by the test, and records
/// what it got. Made with <c>new StubApi().Started()</c> it is a loopback HTTP server the game reaches
/// through its live transport; made with <see cref="InProcess"/> it answers through the in-process
/// transport, with no sockets and answers that are ready at once.
/// </summary>
internal sealed class StubApi : IAsyncDisposable
{
    /// <summary>The origin of an in-process stub: it names no machine, nothing is ever connected to.</summary>
    public const string InProcessUrl = "http://api.in-process";

    private readonly WebApplication? _app;

    public sealed record Call(string Path, string Form, string? Authorization, string? Version);

    public StubApi()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.MapPost("/{**path}", async (HttpContext http) =>
        {
            using var reader = new StreamReader(http.Request.Body);
            var (status, body) = Respond(new Call(http.Request.Path, await reader.ReadToEndAsync(), http.Request.Headers.Authorization.FirstOrDefault(), http.Request.Headers["version"].FirstOrDefault()));
            http.Response.StatusCode = status;
            await http.Response.WriteAsync(body);
        });
    }

    private StubApi(InProcessApiTransport transport)
    {
        Transport = transport;
        transport.Otherwise = call =>
        {
            var (status, body) = Respond(new Call(call.Path, call.Form, call.Header("authorization"), call.Header("version")));
            return Task.FromResult(new ApiAnswer(status, System.Text.Encoding.UTF8.GetBytes(body)));
        };
    }

    /// <summary>A stub answered in the process, through the transport the game is given.</summary>
    public static StubApi InProcess() => new(new InProcessApiTransport());

    /// <summary>The in-process transport; null for the loopback server, which the game reaches over HTTP.</summary>
    public InProcessApiTransport? Transport { get; }

    public ConcurrentDictionary<string, (int Status, string Body)> Answers { get; } = new();

    public ConcurrentQueue<Call> Calls { get; } = new();

    public string Url => _app?.Urls.Single() ?? InProcessUrl;

    public async Task<StubApi> Started()
    {
        if (_app is not null)
        {
            await _app.StartAsync();
        }
        return this;
    }

    public void Answer(string path, string body, int status = 200) => Answers[path] = (status, body);

    /// <summary>A game on a headless host that plays against this stub, booted to the login scene.</summary>
    public GameFixture Game(KeyValueStore? store = null, (int Width, int Height)? screen = null)
    {
        var game = new GameFixture(store, boot: false, apiUrl: Url, screen: screen);
        if (Transport is not null)
        {
            game.Host.Services.Set<IApiTransport>(Transport);
        }
        game.Host.Boot();
        game.Host.Step(2);
        return game;
    }

    private (int Status, string Body) Respond(Call call)
    {
        Calls.Enqueue(call);
        return Answers.TryGetValue(call.Path, out var answer) ? answer : (200, "{\"code\":0,\"data\":null}");
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }
}
