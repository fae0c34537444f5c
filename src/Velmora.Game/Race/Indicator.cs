using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Race;

/// <summary>The race HUD of the player's movement: energy bar with its trailing bar, progress marker, place number.</summary>
public sealed class Indicator : Singleton<Indicator>
{
    public float totalEnergy = 1;
    public float currentEnergy = 1;

    public void SetStartFinish(Vector3 start, Vector3 finish) => _ = (start, finish);

    public void SetPlace(int place) => _ = place;

    /// <summary>Each frame, with the visible local horse's world position.</summary>
    public void UpdatePosition(Vector3 position) => _ = position;

    public void UseEnergy(float amount) => currentEnergy -= amount;

    public void UseTashuurEnergy() => UseEnergy(0.125f);

    public void RegisterSetEnergyAction(Action<float> action) => _ = action;
}
