using System.Collections.Concurrent;

namespace Velmora.Game.Net;

/// <summary>
/// The API answered in the same process, by handlers per path: no sockets, no threads of its own.
/// A handler's answer is handed back as soon as it is ready, so a test decides exactly when a call
/// is answered; a path without a handler answers 404, as an unknown route would, unless
/// <see cref="Otherwise"/> says what to do.
/// </summary>
public sealed class InProcessApiTransport : IApiTransport
{
    private readonly ConcurrentDictionary<string, Func<InProcessApiCall, Task<ApiAnswer>>> _routes = new(StringComparer.Ordinal);

    /// <summary>Every call received, in arrival order.</summary>
    public ConcurrentQueue<InProcessApiCall> Calls { get; } = new();

    /// <summary>Answers calls to <paramref name="path"/> (the URL's path, without its query) with <paramref name="handler"/>.</summary>
    public void Route(string path, Func<InProcessApiCall, Task<ApiAnswer>> handler) => _routes[path] = handler;

    public void Route(string path, Func<InProcessApiCall, ApiAnswer> handler) => Route(path, call => Task.FromResult(handler(call)));

    /// <summary>Answers the paths that have no handler of their own; without it they answer 404.</summary>
    public Func<InProcessApiCall, Task<ApiAnswer>>? Otherwise { get; set; }

    /// <summary>Answers <paramref name="path"/> with <paramref name="body"/> as UTF-8 text.</summary>
    public void Answer(string path, string body, int status = 200) =>
        Route(path, _ => new ApiAnswer(status, System.Text.Encoding.UTF8.GetBytes(body)));

    public Task<ApiAnswer> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancel)
    {
        // The form as it would cross the wire, so a test reads exactly what a server would.
        using var content = new FormUrlEncodedContent(fields);
        using var reader = new StreamReader(content.ReadAsStream(cancel));
        return Handle(new InProcessApiCall("POST", url, reader.ReadToEnd(), headers), cancel);
    }

    public Task<ApiAnswer> GetAsync(string url, CancellationToken cancel) => Handle(new InProcessApiCall("GET", url, "", []), cancel);

    private async Task<ApiAnswer> Handle(InProcessApiCall call, CancellationToken cancel)
    {
        Calls.Enqueue(call);
        if (!_routes.TryGetValue(call.Path, out var handler) && (handler = Otherwise) is null)
        {
            return new ApiAnswer(404, []);
        }
        try
        {
            return await handler(call).WaitAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return ApiAnswer.None;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A handler that throws is a server error, as it would be behind a real server.
            return new ApiAnswer(500, System.Text.Encoding.UTF8.GetBytes(e.GetType().Name + ": " + e.Message));
        }
    }
}

/// <summary>One call as the in-process API received it.</summary>
public sealed record InProcessApiCall(string Method, string Url, string Form, IReadOnlyList<KeyValuePair<string, string>> Headers)
{
    /// <summary>The URL's path, without its query.</summary>
    public string Path => new Uri(Url, UriKind.Absolute).AbsolutePath;

    /// <summary>The first value of a header, by name in any case; null when absent.</summary>
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => (string?)h.Value).FirstOrDefault();
}
