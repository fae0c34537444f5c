using System.Net;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;
using Velmora.Server.Http;

namespace Velmora;

/// <summary>
/// The backend inside the game's own process: started on loopback when the game uses the built-in
/// API origin and nothing answers there yet, so a second game on the same machine plays against
/// the first one's backend.
/// </summary>
public static class EmbeddedBackend
{
    /// <summary>
    /// Starts the backend when it is needed and returns at once: the window opens while the backend
    /// binds, and the caller waits for <see cref="Starting.Ready"/> before the game's first call.
    /// </summary>
    public static Starting Begin(CommandLine line, IConfiguration settings, Action<string> log) =>
        new(Task.Run(() => StartIfNeededAsync(line, settings, log)));

    /// <summary>A backend on its way up; disposing it stops the backend once it is up.</summary>
    public sealed class Starting(Task<BackendServer?> start) : IAsyncDisposable
    {
        public Task<BackendServer?> Ready => start;

        public async ValueTask DisposeAsync()
        {
            if (await start.ConfigureAwait(false) is { } server)
            {
                await server.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    public static async Task<BackendServer?> StartIfNeededAsync(CommandLine line, IConfiguration settings, Action<string> log)
    {
        // The automated player's pictures of the art call no server; its race plays against one.
        if (line.Server is not null || Autoplay.IsPicture(line.Autoplay))
        {
            return null;
        }
        var url = settings["Api:Url"] ?? ApiOptions.DefaultUrl;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var origin) || !IsLoopback(origin))
        {
            return null;
        }
        if (await AnswersAsync(url).ConfigureAwait(false))
        {
            log("Backend: using the one already on " + url);
            return null;
        }
        var dataRoot = Path.GetFullPath(line.DataDir ?? settings["Data:ClientDir"] ?? Launcher.DefaultDataDir());
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Data:Dir"] = Path.Combine(dataRoot, "server") })
            .AddConfiguration(settings)
            .Build();
        BackendServer? server = null;
        try
        {
            server = BackendServer.Create(url, config, log);
            await server.StartAsync().ConfigureAwait(false);
            log("Backend: embedded on " + url);
            return server;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // Another game may have bound it a moment ago; the game then plays against that one.
            log("Backend: not started on " + url + ": " + e.Message);
            if (server is not null)
            {
                await server.DisposeAsync().ConfigureAwait(false);
            }
            return null;
        }
    }

    private static bool IsLoopback(Uri origin) =>
        origin.IsLoopback || (IPAddress.TryParse(origin.Host, out var ip) && IPAddress.IsLoopback(ip));

    private static async Task<bool> AnswersAsync(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            using var response = await http.GetAsync(new Uri(url.TrimEnd('/') + "/health")).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}
