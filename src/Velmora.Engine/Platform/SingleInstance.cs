using System.Net.Sockets;
using System.Text;

namespace Velmora.Engine.Platform;

/// <summary>
/// One running game per profile. The first start listens on a local socket in the profile folder;
/// a later start of the same profile hands its link (if any) to the first and ends, so two games
/// never write one store. Links received are posted to the main thread.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    private const string SocketName = "instance.sock";
    private readonly Socket _listener;
    private readonly string _path;
    private readonly CancellationTokenSource _stop = new();

    private SingleInstance(Socket listener, string path)
    {
        _listener = listener;
        _path = path;
    }

    /// <summary>
    /// Becomes the profile's running game, or — when one is running already — forwards
    /// <paramref name="link"/> to it and returns null.
    /// </summary>
    public static SingleInstance? Claim(string profileFolder, string? link, Action<string> log)
    {
        Directory.CreateDirectory(profileFolder);
        var path = Path.Combine(profileFolder, SocketName);
        if (TryForward(path, link ?? ""))
        {
            log(link is null ? "This profile is already running." : "Link handed to the running game: " + link);
            return null;
        }
        // Nobody answered: whatever socket file is there was left by a game that has ended.
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(path));
        listener.Listen(4);
        return new SingleInstance(listener, path);
    }

    private static bool TryForward(string path, string link)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(link + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Starts taking links from later starts; each goes to <paramref name="onLink"/> on the host's main thread.</summary>
    public void Listen(GameHost host, Action<string> onLink)
    {
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket client;
                try
                {
                    client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
                {
                    return;
                }
                using (client)
                {
                    var text = await ReadAll(client).ConfigureAwait(false);
                    var link = text.Trim();
                    if (link.Length > 0)
                    {
                        host.MainThread.Post(() => onLink(link));
                    }
                }
            }
        });
    }

    private static async Task<string> ReadAll(Socket client)
    {
        var buffer = new byte[4096];
        var sb = new StringBuilder();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            int n;
            while (sb.Length < 8192 && (n = await client.ReceiveAsync(buffer, SocketFlags.None, timeout.Token).ConfigureAwait(false)) > 0)
            {
                sb.Append(Encoding.UTF8.GetString(buffer, 0, n));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (IOException)
        {
        }
        _stop.Dispose();
    }
}
