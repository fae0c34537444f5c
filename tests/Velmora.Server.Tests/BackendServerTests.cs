/*
 * Starts a backend on a system-chosen port, reads the address it was really bound to, checks that
 * `/health` answers there, and stops it again.
 */
using Velmora.Server.Hosting;

namespace Velmora.Server.Tests;

public sealed class BackendServerTests
{
    [Fact]
    public async Task Starts_on_loopback_and_answers()
    {
        // Port 0: the system picks a free one, so parallel runs never collide.
        await using var backend = new TestBackend();
        var server = backend.Server;
        await server.StartAsync();
        // The port is known after the start; Single also fails if more than one address is bound.
        var url = server.Urls.Single();
        Assert.StartsWith("http://127.0.0.1:", url, StringComparison.Ordinal);

        using var http = new HttpClient();
        Assert.Equal("ok", await http.GetStringAsync(new Uri(url + "/health")));
        await server.StopAsync();
    }
}
