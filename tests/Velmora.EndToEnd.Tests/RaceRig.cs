using System.Numerics;
using Velmora.Game.Net;
using Velmora.Game.Race;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// A player in the race scene who rides straight up the course at a set speed: it moves the scene's
/// ghost itself and lets the race do the rest (the stream, the finish line, the order sent), and it
/// records every settled order the lobby socket hands to the race.
/// </summary>
internal sealed class RaceRig
{
    private readonly Game _game;
    private readonly float _speed;

    public RaceRig(Game game, float speed)
    {
        _game = game;
        _speed = speed;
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

    /// <summary>One frame of riding: the ghost moves on while the race runs.</summary>
    public void Frame()
    {
        _game.Host.MakeCurrent();
        if (Control.isStarted && Control.ghostMovementTrans is { } ghost)
        {
            ghost.Position += new Vector3(0, 0, _speed * (float)_game.Host.Time.DeltaTime);
        }
    }
}
