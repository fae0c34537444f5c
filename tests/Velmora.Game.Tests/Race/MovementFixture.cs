using System.Numerics;
using Velmora.Engine.UI;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.Net;
using Velmora.Protocol.Race;
using Model = Velmora.Rules.Movement.SimpleMovement;

namespace Velmora.Game.Tests.Race;

/// <summary>
/// A race scene reduced to the player's side on a headless host with a manual clock: the ghost
/// with its movement, the visible local horse, the HUD, the race controls wired as the race builds
/// them, and the race channel open to an in-process relay so the whip and jump datagrams are seen.
/// </summary>
internal sealed class MovementFixture : IDisposable
{
    public const byte LocalSlot = 2;

    public static readonly Vector3 StartLine = new(0, 0, 0);
    public static readonly Vector3 FinishLine = new(0, 0, 1000);

    private readonly RaceChannelFixture _channel;

    public MovementFixture(double frameSeconds = 1.0 / 60, double? bar = null, Vector3? ghostAt = null)
    {
        _channel = new RaceChannelFixture();
        Host.FixedFrameSeconds = frameSeconds;
        _channel.Hooks.PlayerIndex = () => LocalSlot;
        _channel.Udp.ConnectToServer();
        _channel.Udp.OnConnected();
        _channel.Udp.OnGamePlaySceneLoaded();

        var canvas = new Node(Host, "Canvas");
        canvas.AddComponent(new Canvas());
        Ghost = new Node(Host, "Ghost");
        Ghost.Transform.Position = ghostAt ?? new Vector3(3, 0.5f, 0);
        Movement = Ghost.AddComponent<SimpleMovement>();
        Host.MakeCurrent();
        Horse = HorseRender.Build(new Node(Host, "Horses"), "LocalHorse");
        Horse.SetIsMe(true);
        Indicator = new Node(Host, "Indicator").AddComponent<Indicator>();
        Controls = RaceControlsView.Build(canvas, Movement, Indicator);
        Movement.SetHorseRender(Horse, Indicator);
        if (bar is { } level)
        {
            var at = Ghost.Transform.Position;
            Movement.UseModel(new Model(at.X, at.Z, level));
        }
        Indicator.SetStartFinish(StartLine, FinishLine);
        Host.Step();
        Sent.Clear();
    }

    public HeadlessHost Host => _channel.Host;

    public IReadOnlyList<string> LogLines => _channel.Log.Lines;

    public Node Ghost { get; }

    public SimpleMovement Movement { get; }

    public HorseRender Horse { get; }

    public Indicator Indicator { get; }

    public RaceControls Controls { get; }

    public List<(string Host, int Port, byte[] Buffer, byte[] Bytes)> Sent => _channel.Transport.Sent;

    public int Whips => Sent.Count(s => s.Bytes[0] == (byte)RaceMessageType.Whip && s.Bytes[1] == LocalSlot);

    public int Jumps => Sent.Count(s => s.Bytes[0] == (byte)RaceMessageType.Jump && s.Bytes[1] == LocalSlot);

    public Vector3 GhostPosition => Ghost.Transform.Position;

    /// <summary>Holds the stick at (<paramref name="x"/>, <paramref name="y"/>) as a dragging thumb would.</summary>
    public void Steer(float x, float y) => Controls.Joystick.Override = new Vector2(x, y);

    public void ReleaseStick() => Controls.Joystick.Override = Vector2.Zero;

    public void Whip()
    {
        Assert.True(Controls.WhipButton.Press());
        Host.Step();
    }

    public void Jump()
    {
        Assert.True(Controls.JumpButton.Press());
        Host.Step();
    }

    public void Dispose() => _channel.Dispose();
}
