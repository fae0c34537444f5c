using Velmora.Engine;
using Velmora.Game.Net;

namespace Velmora.Game.Race;

/// <summary>The player's ghost in a race: steered by the joystick, sped by the whip, slowed by obstacles.</summary>
public sealed class SimpleMovement : Singleton<SimpleMovement>, IGhostMovement
{
    /// <summary>The ghost's forward lead over the visible local horse, read by the rivals' ghost markers.</summary>
    public float currentOffsetZ;

    public float currentSpeed;

    public void SetHorseRender(HorseRender horse, Indicator indicator) => _ = (horse, indicator);

    public void StartRace()
    {
    }

    public void StopRace()
    {
    }

    public void BoostSpeed()
    {
    }

    public void Jump()
    {
    }

    public float GetCurrentSpeed() => currentSpeed;

    public float GetY() => 0;
}
