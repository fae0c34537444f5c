/*
 * Checks the two datagram transports, the in-process pair and the real UDP socket, against the
 * same promise: what arrives reaches the receiver's callback only when its host steps a frame.
 * Each end is opened with a host and a callback, and the tests compare what the callback has
 * collected before and after Step. Sender addresses must arrive with the bytes, because replies
 * are sent to them.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.Game.Net;

namespace Velmora.Game.Tests.Net;

public sealed class DatagramTransportTests
{
    [Fact]
    public void In_process_ends_reach_each_other_at_their_addresses_only_and_through_the_main_thread()
    {
        using var game = new HeadlessHost();
        using var relay = new HeadlessHost();
        var (gameEnd, relayEnd) = InProcessDatagramTransport.Pair("127.0.0.1", 50000, "127.0.0.1", 4001);
        var atRelay = new List<Datagram>();
        var atGame = new List<Datagram>();
        using var relaySocket = relayEnd.Open(relay, atRelay.Add);
        using (var gameSocket = gameEnd.Open(game, atGame.Add))
        {
            var position = new byte[] { 1, 2, 3 };
            // Queued for the relay's host, so atRelay stays empty until relay.Step.
            gameSocket.Send("127.0.0.1", 4001, position);
            // The sender's buffer is its own again at once.
            position[0] = 9;
            // Nobody is open at port 4002, so this datagram vanishes and the relay still gets
            // exactly one.
            gameSocket.Send("127.0.0.1", 4002, [7]);
            Assert.Empty(atRelay);
            relay.Step();
            var got = Assert.Single(atRelay);
            Assert.Equal(("127.0.0.1", 50000), (got.FromHost, got.FromPort));
            Assert.Equal([1, 2, 3], got.Bytes);

            relaySocket.Send(got.FromHost, got.FromPort, [4, 5]);
            game.Step();
            Assert.Equal([4, 5], Assert.Single(atGame).Bytes);
        }
        // A closed socket hears nothing more.
        relaySocket.Send("127.0.0.1", 50000, [6]);
        game.Step();
        Assert.Single(atGame);
    }

    [Fact]
    public async Task A_live_socket_sends_over_loopback_without_waiting_and_posts_what_it_receives_to_the_main_thread()
    {
        using var game = new HeadlessHost();
        // Port 0 lets the system choose a free port, which is read back on the next line.
        using var relay = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var relayPort = ((IPEndPoint)relay.Client.LocalEndPoint!).Port;
        var received = new List<Datagram>();
        using var socket = new UdpDatagramTransport().Open(game, received.Add);

        socket.Send("127.0.0.1", relayPort, [1, 2, 3]);
        socket.Send("localhost", relayPort, [4]);
        // The time limit makes a lost datagram fail the test instead of hanging it.
        var first = await relay.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(30));
        var second = await relay.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // UDP does not promise order, so the two are sorted by length, longest first, before
        // comparing.
        Assert.Equal([[1, 2, 3], [4]], new[] { first.Buffer, second.Buffer }.OrderBy(b => b.Length).Reverse());

        await relay.SendAsync(new byte[] { 9, 8 }, first.RemoteEndPoint);
        // The receive worker hands the datagram over; only a frame lets the game see it.
        Assert.True(SpinWait.SpinUntil(() => game.MainThread.Pending > 0, TimeSpan.FromSeconds(30)));
        Assert.Empty(received);
        game.Step();
        var got = Assert.Single(received);
        Assert.Equal([9, 8], got.Bytes);
        Assert.Equal(relayPort, got.FromPort);
        Assert.Equal("127.0.0.1", got.FromHost);
    }
}
