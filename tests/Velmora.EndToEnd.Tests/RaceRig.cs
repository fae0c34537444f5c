using Velmora.Game.Net;
using Velmora.Game.Race;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// A player in the race scene who rides straight up the course, jumps the logs and, if it is that kind
/// of rider, whips whenever the bar allows; the race does the rest (the stream, the finish line, the
/// order sent), and the orders the server sends are read from it.
/// </summary>
internal sealed class RaceRig
{
    private readonly Game _game;
    private readonly bool _whips;

    public RaceRig(Game game, bool whips)
    {
        _game = game;
        _whips = whips;
        game.Host.MakeCurrent();
        Control = HorseRaceControl.Instance ?? throw new InvalidOperationException("no race in the scene");
        Slot = NetworkClient.PLAYER_INDEX;
    }

    public HorseRaceControl Control { get; }

    public int Slot { get; }

    public IReadOnlyList<HorseRender> Horses => Control.racingHorses;

    /// <summary>Every settled order the lobby socket handed to the race, as JSON.</summary>
    public List<string> Checks => [.. Control.settledOrders.Select(o => Velmora.Protocol.Json.WireJson.Serialize(o))];

    /// <summary>The race sent its order: its own horse is past the line.</summary>
    public bool Finished => Control.isMeWin;

    /// <summary>One frame of riding as a player would: straight on, the whip when this rider uses it, a jump before each log.</summary>
    public void Frame()
    {
        _game.Host.MakeCurrent();
        if (!Control.isStarted || Control.isMeWin || SimpleMovement.Instance is not { } movement || Control.myHorseCharacter is not { } horse)
        {
            return;
        }
        var z = horse.Node.Transform.Position.Z;
        if (Velmora.Rules.Movement.RaceTrack.Standard.ObstacleZs.Any(o => o - z is > 0.5 and < 4))
        {
            movement.Jump();
        }
        if (_whips && Indicator.Instance is { currentEnergy: > 0.4f })
        {
            movement.BoostSpeed();
        }
    }
}
