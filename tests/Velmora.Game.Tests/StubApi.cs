using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velmora.Game.Tests;

/// <summary>A loopback HTTP server that answers each route with a body (or a status) set by the test, and records what it got.</summary>
internal sealed class StubApi : IAsyncDisposable
{
    private readonly WebApplication _app;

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
            var form = await reader.ReadToEndAsync();
            Calls.Enqueue(new Call(http.Request.Path, form, http.Request.Headers.Authorization.FirstOrDefault(), http.Request.Headers["version"].FirstOrDefault()));
            if (!Answers.TryGetValue(http.Request.Path, out var answer))
            {
                answer = (200, "{\"code\":0,\"data\":null}");
            }
            http.Response.StatusCode = answer.Status;
            await http.Response.WriteAsync(answer.Body);
        });
    }

    public ConcurrentDictionary<string, (int Status, string Body)> Answers { get; } = new();

    public ConcurrentQueue<Call> Calls { get; } = new();

    public string Url => _app.Urls.Single();

    public async Task<StubApi> Started()
    {
        await _app.StartAsync();
        return this;
    }

    public void Answer(string path, string body, int status = 200) => Answers[path] = (status, body);

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
