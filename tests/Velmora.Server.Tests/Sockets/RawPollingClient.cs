/*
 * Opens an Engine.IO session with one GET and from then on only posts to it, so what the server
 * sends stays uncollected on its side. OpenAsync has to come first, as it learns the sid that the
 * posting URL carries.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Velmora.Server.Tests.Sockets;

/// <summary>A long-polling client by hand: it posts what it is told and polls only when asked to.</summary>
internal sealed class RawPollingClient : IDisposable
{
    private readonly HttpClient _http = new() { Timeout = RawSocketClient.Patience };
    private readonly string _url;

    private RawPollingClient(string url, string sid)
    {
        _url = url;
        Sid = sid;
    }

    public string Sid { get; }

    public static async Task<RawPollingClient> OpenAsync(Uri pollingUri)
    {
        using var http = new HttpClient { Timeout = RawSocketClient.Patience };
        var open = await http.GetStringAsync(pollingUri);
        Assert.StartsWith("0{", open, StringComparison.Ordinal);
        var sid = JsonDocument.Parse(open[1..]).RootElement.GetProperty("sid").GetString()!;
        // The sid is appended with an ampersand, so pollingUri must already have a query string.
        return new RawPollingClient(pollingUri + "&sid=" + sid, sid);
    }

    /// <summary>Posts Engine.IO text packets as one payload.</summary>
    public async Task<HttpStatusCode> PostAsync(params string[] packets)
    {
        // U+001E separates packets within one payload; a single packet goes out bare.
        using var body = new StringContent(string.Join('\u001e', packets), Encoding.UTF8, "text/plain");
        using var response = await _http.PostAsync(_url, body);
        return response.StatusCode;
    }

    public void Dispose() => _http.Dispose();
}
