/*
 * Checks the in-process socket pair that other tests use in place of a real connection. The game's
 * end comes from Create, the server's end is the peer passed to Accept. What the game does reaches
 * the peer at once, while events for the game wait until the host steps a frame.
 */
using Velmora.Game.Net;

namespace Velmora.Game.Tests.Net;

public sealed class SocketTransportTests
{
    [Fact]
    public void An_in_process_socket_carries_events_both_ways_and_tells_the_main_thread_of_each_change()
    {
        using var host = new HeadlessHost();
        var transport = new InProcessSocketTransport();
        // Accept decides on the connection and may already talk: the "register" sent in here still
        // arrives after "opened", in the same frame.
        transport.Accept = peer =>
        {
            peer.On("ping", json => peer.Emit("pong", json));
            peer.Emit("register", "true");
            return true;
        };
        using var socket = transport.Create("http://main.in-process/?token=7", host);
        var seen = new List<string>();
        socket.Opened += () => seen.Add("opened");
        socket.Closed += reason => seen.Add("closed: " + reason);
        socket.On("register", json => seen.Add("register " + json));
        socket.On("pong", json => seen.Add("pong " + json));

        socket.Connect();
        // Nothing reaches the game outside a frame.
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(["opened", "register true"], seen);
        Assert.True(socket.IsOpen);
        var peer = Assert.Single(transport.Peers);
        Assert.Equal("http://main.in-process/?token=7", peer.Url);

        socket.Emit("ping", "{\"лошадь\":\"морь\",\"n\":[1,2]}");
        Assert.Equal(("ping", "{\"лошадь\":\"морь\",\"n\":[1,2]}"), Assert.Single(peer.Received));
        // The peer has the ping and has answered it without a frame, but the game has seen only
        // its first two events until the next step.
        Assert.Equal(2, seen.Count);
        host.Step();
        Assert.Equal("pong {\"лошадь\":\"морь\",\"n\":[1,2]}", seen[^1]);

        peer.Close();
        host.Step();
        Assert.Equal("closed: io server disconnect", seen[^1]);
        Assert.False(socket.IsOpen);
        // Sending on a closed socket is silently dropped: the peer's record still holds the one
        // earlier ping.
        socket.Emit("ping", "1");
        host.Step();
        Assert.Single(peer.Received);
    }

    [Fact]
    public void A_refused_connection_closes_without_opening_and_a_close_from_the_game_reaches_the_server()
    {
        using var host = new HeadlessHost();
        // Returning false refuses the connection, here for a URL that contains "banned".
        var transport = new InProcessSocketTransport { Accept = peer => !peer.Url.Contains("banned", StringComparison.Ordinal) };
        using var refused = transport.Create("http://lobby.in-process/?token=banned", host);
        var reasons = new List<string>();
        refused.Opened += () => reasons.Add("opened");
        refused.Closed += reasons.Add;
        refused.Connect();
        host.Step();
        // A refusal shows up as a close with its own reason, and "opened" is never raised.
        Assert.Equal(["connect refused"], reasons);
        Assert.False(refused.IsOpen);

        using var socket = transport.Create("http://lobby.in-process/?token=1", host);
        socket.Closed += reasons.Add;
        socket.Connect();
        host.Step();
        var peer = transport.Peers.Last();
        var heard = false;
        peer.ClosedByGame += () => heard = true;
        socket.Close();
        // The peer hears of the close inside the Close call, before any step. The game's own
        // Closed event comes with the next frame, with a reason that differs from a close by the
        // server.
        Assert.True(heard);
        Assert.False(peer.IsOpen);
        host.Step();
        Assert.Equal("io client disconnect", reasons[^1]);
        Assert.False(socket.IsOpen);
    }
}
