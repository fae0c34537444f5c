namespace Velmora.Game.Net;

/// <summary>The API over real HTTP: one client, its connections pooled and reused across calls.</summary>
public sealed class HttpApiTransport : IApiTransport, IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler
    {
        // A pooled connection is dropped now and then, so a changed address of the host is noticed.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // The caller's clock gives up on an exchange; a second, real-time limit here would disagree with it.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public Task<ApiAnswer> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancel)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
        foreach (var (name, value) in headers)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }
        return Exchange(message, cancel);
    }

    public Task<ApiAnswer> GetAsync(string url, CancellationToken cancel) => Exchange(new HttpRequestMessage(HttpMethod.Get, url), cancel);

    private async Task<ApiAnswer> Exchange(HttpRequestMessage message, CancellationToken cancel)
    {
        using (message)
        {
            try
            {
                using var response = await _http.SendAsync(message, cancel).ConfigureAwait(false);
                return new ApiAnswer((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false));
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or UriFormatException)
            {
                return ApiAnswer.None;
            }
        }
    }

    public void Dispose() => _http.Dispose();
}
