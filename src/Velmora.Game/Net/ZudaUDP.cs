using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using Velmora.Engine;
using Velmora.Game.Store;
using Velmora.Protocol.Race;

namespace Velmora.Game.Net;

/// <summary>
/// The race's UDP channel to the game server of the current lobby, for the whole run: hellos until
/// the relay binds this client, the local racer's state every send tick during a race, the whip and
/// jump events, and the routing of relayed states and events to the race's horses by slot.
/// </summary>
public sealed class ZudaUDP : PersistentSingleton<ZudaUDP>
{
    public const float SEND_INTERVAL = 0.06f;

    public const int POSITION_MESSAGE_LENGTH = RaceDatagram.PositionLength;

    /// <summary>The relay's port on every game server, whatever port its lobby socket uses.</summary>
    public const int SERVER_PORT = 5100;

    public const double HELLO_INTERVAL = 1;

    public const double CONNECT_CHECK_DELAY = 6;

    /// <summary>The length of each message type in a received datagram; 0 for a type this side never reads.</summary>
    public static IReadOnlyList<int> UPD_MESSAGE_LENGTHS { get; } = [0, RaceDatagram.PositionLength, RaceDatagram.WhipLength, RaceDatagram.JumpLength];

    private const string HelloTimer = "Hello";
    private const string ConnectCheckTimer = "CheckUdpConnection";
    private const string PositionTimer = "SendPosition";
    private const string PingTimer = "UdpPing";

    /// <summary>Open from <see cref="ConnectToServer"/> to <see cref="CloseConnection"/>; null otherwise.</summary>
    public IDatagramSocket? udpClient;

    /// <summary>The game server's address and the relay's port.</summary>
    public IPEndPoint? serverEndPoint;

    /// <summary>The local player's ghost, whose position is published.</summary>
    public Transform? ghostMovementTrans;

    /// <summary>Where the published speed and heading come from; taken from the ghost's node at race start when it has one.</summary>
    public IGhostMovement? ghostMovement;

    public int myIndex;

    /// <summary>The race's horse per slot; received states are routed into it by slot index.</summary>
    public INetworkHorse?[] allHorseCharacters = [];

    private readonly byte[] positionBytes = new byte[POSITION_MESSAGE_LENGTH];
    private readonly byte[] helloMessage = new byte[RaceDatagram.HelloLength];
    private readonly byte[] jumpMessage = new byte[RaceDatagram.JumpLength];
    private readonly byte[] tashuurMessage = new byte[RaceDatagram.WhipLength];

    private ushort _serverTick;
    private ushort _ticksBetweenPositionUpdates = 2;
    private bool _eventMessagesBuilt;
    private string _serverHost = "";
    private IRaceDatagramTransport? _transport;
    private Action<Datagram>? _onReceived;
    private Action? _sendUpdate;
    private Action? _sendHello;

    /// <summary>Real seconds since the game started, unaffected by time scaling.</summary>
    public float LOCAL_TIME => (float)Host.Time.RealtimeSinceStartup;

    /// <summary>The send tick counter; setting it places the interpolation tick that many ticks behind.</summary>
    public ushort ServerTick
    {
        get => _serverTick;
        set
        {
            _serverTick = value;
            InterpolationTick = (ushort)(value - _ticksBetweenPositionUpdates);
        }
    }

    public ushort TicksBetweenPositionUpdates
    {
        get => _ticksBetweenPositionUpdates;
        set
        {
            _ticksBetweenPositionUpdates = value;
            InterpolationTick = (ushort)(_serverTick - value);
        }
    }

    /// <summary>The tick written into the next position datagram.</summary>
    public ushort InterpolationTick { get; private set; }

    /// <summary>True between the relay's acknowledgement and the close.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>True while the position stream runs.</summary>
    public bool IsStreaming => IsScheduled(PositionTimer);

    /// <summary>The transport the host was given, taken on first use; none for a game that plays offline, as the sockets have none.</summary>
    public IRaceDatagramTransport? Transport => _transport ??= Host.Services.Find<IRaceDatagramTransport>();

    private static string HostPart(string stored)
    {
        var colon = stored.IndexOf(':', StringComparison.Ordinal);
        return colon >= 0 ? stored[..colon] : stored;
    }

    /// <summary>Opens the channel to the stored game server's relay and says hello until it is acknowledged.</summary>
    public void ConnectToServer()
    {
        // A second registration replaces the first channel rather than leaving its socket and timers behind.
        if (udpClient is not null)
        {
            CloseConnection();
        }
        var stored = GameData.LOBBY.GAME_SERVER_URL;
        if (!IPAddress.TryParse(HostPart(stored), out var address))
        {
            Log.Write("UDP server address is not an IP address: " + stored);
            return;
        }
        if (Transport is not { } transport)
        {
            Log.Write("Race channel: no transport");
            return;
        }
        serverEndPoint = new IPEndPoint(address, SERVER_PORT);
        _serverHost = address.ToString();
        IsConnected = false;
        _onReceived ??= OnReceived;
        udpClient = transport.Open(Host, _onReceived);

        _ = int.TryParse(GameData.AUTHENT.USER_ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out var userId);
        RaceDatagram.WriteHello(helloMessage, userId);
        _sendHello ??= SendHello;
        SendHello();
        ScheduleRepeating(HelloTimer, HELLO_INTERVAL, HELLO_INTERVAL, _sendHello);
        Schedule(ConnectCheckTimer, CONNECT_CHECK_DELAY, () =>
        {
            if (!IsConnected)
            {
                Log.Write("Cant connect to udp server");
            }
        });
    }

    /// <summary>The lobby socket heard that the relay bound this client.</summary>
    public void OnConnected()
    {
        // Every hello sent before the first answer came back is answered too; one line says it.
        if (IsConnected || udpClient is null)
        {
            return;
        }
        Log.Write("Connected to udp server ");
        IsConnected = true;
        Cancel(HelloTimer);
        Cancel(ConnectCheckTimer);
    }

    /// <summary>Builds the whip and jump datagrams for the local slot, once per race scene.</summary>
    public void OnGamePlaySceneLoaded()
    {
        var slot = (byte)RaceChannelHooks.Current.LocalSlot;
        RaceDatagram.WriteWhip(tashuurMessage, slot);
        RaceDatagram.WriteJump(jumpMessage, slot);
        _eventMessagesBuilt = true;
    }

    public void SetHorseTransforms(INetworkHorse?[] horses) => allHorseCharacters = horses ?? [];

    /// <summary>Starts publishing the ghost's state now and every send interval.</summary>
    public void StartRace(Transform ghost, int playerIndex)
    {
        ArgumentNullException.ThrowIfNull(ghost);
        _serverTick = 2;
        InterpolationTick = 0;
        Log.Write("Start race");
        myIndex = playerIndex;
        ghostMovementTrans = ghost;
        ghostMovement = ghost.Node.GetComponent<IGhostMovement>() ?? ghostMovement;
        Cancel(PositionTimer);
        _sendUpdate ??= SendUpdate;
        SendUpdate();
        ScheduleRepeating(PositionTimer, SEND_INTERVAL, SEND_INTERVAL, _sendUpdate);
    }

    public void CancelSendPosition() => Cancel(PositionTimer);

    public void StopRace() => CancelSendPosition();

    /// <summary>Nothing here starts the channel's own ping timer; cancelling it is kept for the race's sake.</summary>
    public void StopPing() => Cancel(PingTimer);

    public void SendTashuur() => SendEvent(tashuurMessage);

    public void SendJump() => SendEvent(jumpMessage);

    /// <summary>Stops every timer of the channel and closes its socket.</summary>
    public void CloseConnection()
    {
        Cancel(HelloTimer);
        Cancel(ConnectCheckTimer);
        Cancel(PositionTimer);
        Cancel(PingTimer);
        IsConnected = false;
        var socket = udpClient;
        udpClient = null;
        if (socket is not null)
        {
            socket.Dispose();
            Log.Write("UDP Client was closed, stopping ReceiveData loop.");
        }
    }

    protected override void OnApplicationQuit() => CloseConnection();

    protected override void OnDestroy()
    {
        if (udpClient is not null)
        {
            CloseConnection();
        }
    }

    private void SendHello() => Send(helloMessage);

    internal void SendUpdate()
    {
        var ghost = ghostMovementTrans;
        if (ghost is not null && !ghost.Node.IsDestroyed)
        {
            var position = ghost.Position;
            var movement = ghostMovement;
            RaceDatagram.WritePosition(positionBytes, (byte)myIndex, position.X, position.Z, InterpolationTick,
                movement?.GetCurrentSpeed() ?? 0f, movement?.GetY() ?? 0f);
            Send(positionBytes);
        }
        var before = _serverTick;
        _serverTick++;
        InterpolationTick = (ushort)(before - _ticksBetweenPositionUpdates + 1);
        RaceChannelHooks.Current.SendTick?.Invoke();
    }

    private void SendEvent(byte[] message)
    {
        // Before the race scene has built them the buffers are zeros, which the relay would read as a hello.
        if (_eventMessagesBuilt)
        {
            Send(message);
        }
    }

    private void Send(byte[] datagram)
    {
        if (udpClient is not null && serverEndPoint is not null)
        {
            udpClient.Send(_serverHost, serverEndPoint.Port, datagram);
        }
    }

    private void OnReceived(Datagram datagram)
    {
        // Only the relay speaks on this channel; anything else that reaches the port is not a racer's state.
        if (serverEndPoint is null || datagram.FromPort != serverEndPoint.Port
            || !string.Equals(datagram.FromHost, _serverHost, StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        Parse(datagram.Bytes);
    }

    /// <summary>Walks the messages of one relayed datagram; the first bad one drops it and all after it.</summary>
    internal void Parse(ReadOnlySpan<byte> data)
    {
        var pos = 0;
        while (pos < data.Length)
        {
            var type = data[pos];
            var length = type < UPD_MESSAGE_LENGTHS.Count ? UPD_MESSAGE_LENGTHS[type] : 0;
            if (length <= 0)
            {
                Log.Write("ReceiveData Error: unknown message type " + type.ToString(CultureInfo.InvariantCulture));
                return;
            }
            if (pos + length > data.Length)
            {
                Log.Write("ReceiveData Error: message of type " + type.ToString(CultureInfo.InvariantCulture) + " runs past the end of the datagram");
                return;
            }
            var slot = data[pos + 1];
            if (slot >= allHorseCharacters.Length)
            {
                Log.Write("ReceiveData Error: slot " + slot.ToString(CultureInfo.InvariantCulture) + " is outside the race's horses");
                return;
            }
            var horse = allHorseCharacters[slot];
            if (horse is not null)
            {
                Apply(horse, data.Slice(pos, length));
            }
            pos += length;
        }
    }

    private static void Apply(INetworkHorse horse, ReadOnlySpan<byte> message)
    {
        switch ((RaceMessageType)message[0])
        {
            case RaceMessageType.Position:
                horse.Interpolator.NewUpdate(
                    BinaryPrimitives.ReadUInt16LittleEndian(message[10..]),
                    BinaryPrimitives.ReadSingleLittleEndian(message[2..]),
                    BinaryPrimitives.ReadSingleLittleEndian(message[6..]),
                    BinaryPrimitives.ReadSingleLittleEndian(message[12..]),
                    BinaryPrimitives.ReadSingleLittleEndian(message[16..]));
                break;
            case RaceMessageType.Whip when !horse.IsMe:
                horse.BoostSpeedFromServer();
                break;
            case RaceMessageType.Jump when !horse.IsMe:
                horse.JumpFromServer();
                break;
        }
    }
}
