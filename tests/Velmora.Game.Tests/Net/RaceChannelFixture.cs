using Velmora.Engine.Logging;
using Velmora.Game.Net;

namespace Velmora.Game.Tests.Net;

/// <summary>
/// The race channel on a headless host with a manual clock, talking to an in-process relay end at
/// <see cref="RelayHost"/>:5100. What the channel sends is recorded as handed over, buffer and all.
/// </summary>
internal sealed class RaceChannelFixture : IDisposable
{
    public const string RelayHost = "127.0.0.2";
    public const string ClientHost = "127.0.0.1";
    public const int ClientPort = 50000;

    private readonly IDatagramSocket _relaySocket;

    public RaceChannelFixture(string storedServer = RelayHost + ":4001", string userId = "1234", string relayHost = RelayHost)
    {
        var (client, relay) = InProcessDatagramTransport.Pair(ClientHost, ClientPort, relayHost, ZudaUDP.SERVER_PORT);
        Transport = new RecordingTransport(client);
        var log = new DebugLog();
        log.AddSink(Log);
        Host = new HeadlessHost(new HostOptions { Log = log, Services = new HostServices().Set<IRaceDatagramTransport>(Transport) });
        Host.Step();
        GameData.LOBBY.GAME_SERVER_URL = storedServer;
        GameData.AUTHENT.USER_ID = userId;
        Hooks.SendTick = () => SendTicks.Add(Transport.Sent.Count);
        _relaySocket = relay.Open(Host, AtRelay.Add);
        Udp = new Node(Host, "ZudaUDP").AddComponent<ZudaUDP>();
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public RecordingTransport Transport { get; }

    public ZudaUDP Udp { get; }

    /// <summary>What reached the relay's end.</summary>
    public List<Datagram> AtRelay { get; } = [];

    /// <summary>For each tick the race was told of, how many datagrams had been sent by then.</summary>
    public List<int> SendTicks { get; } = [];

    public RaceChannelHooks Hooks => RaceChannelHooks.Current;

    public int LogCount(string line) => Log.Lines.Count(l => l == line);

    public IEnumerable<string> ReceiveErrors => Log.Lines.Where(l => l.StartsWith("ReceiveData Error: ", StringComparison.Ordinal));

    /// <summary>The relay sends <paramref name="datagram"/> to the client; a frame hands it over.</summary>
    public void RelaySends(byte[] datagram)
    {
        _relaySocket.Send(ClientHost, ClientPort, datagram);
        Host.Step();
    }

    /// <summary>A race of <paramref name="count"/> slots, the local one at <paramref name="localSlot"/>.</summary>
    public FakeNetworkHorse[] Horses(int count, int localSlot = 0)
    {
        var horses = Enumerable.Range(0, count).Select(i => new FakeNetworkHorse(Host, "Horse" + i, isMe: i == localSlot)).ToArray();
        Udp.SetHorseTransforms(horses);
        return horses;
    }

    public void Dispose()
    {
        _relaySocket.Dispose();
        Host.Dispose();
    }

    /// <summary>Hands every datagram on to the in-process end after noting the very buffer it was given.</summary>
    internal sealed class RecordingTransport(IRaceDatagramTransport inner) : IRaceDatagramTransport
    {
        public List<(string Host, int Port, byte[] Buffer, byte[] Bytes)> Sent { get; } = [];

        public int Opened { get; private set; }

        public int Closed { get; private set; }

        public IDatagramSocket Open(GameHost host, Action<Datagram> received)
        {
            Opened++;
            return new Socket(this, inner.Open(host, received));
        }

        private sealed class Socket(RecordingTransport owner, IDatagramSocket inner) : IDatagramSocket
        {
            public void Send(string host, int port, byte[] datagram)
            {
                owner.Sent.Add((host, port, datagram, (byte[])datagram.Clone()));
                inner.Send(host, port, datagram);
            }

            public void Dispose()
            {
                owner.Closed++;
                inner.Dispose();
            }
        }
    }
}
