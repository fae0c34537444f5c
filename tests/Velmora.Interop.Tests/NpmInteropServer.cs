/*
 * Starts the server script through NodePeer and learns its address from the first line it prints,
 * so StartAsync returns only once the script has announced its port.
 */
namespace Velmora.Interop.Tests;

/// <summary>tests/interop-node/server.mjs: the npm socket.io server on a loopback port of its choosing.</summary>
internal sealed class NpmInteropServer : IAsyncDisposable
{
    private readonly NodePeer _node;

    private NpmInteropServer(NodePeer node, Uri url)
    {
        _node = node;
        Url = url;
    }

    public Uri Url { get; }

    public static async Task<NpmInteropServer> StartAsync()
    {
        var node = NodePeer.Start("server.mjs", "127.0.0.1");
        var line = await node.ReadLineAsync();
        Assert.StartsWith("listening ", line, StringComparison.Ordinal);
        return new NpmInteropServer(node, new Uri("http://127.0.0.1:" + line["listening ".Length..]));
    }

    public ValueTask DisposeAsync() => _node.DisposeAsync();
}
