namespace Velmora.Game.Race;

/// <summary>
/// Which rivals are worth smoothing on screen: the race controller answers by how far a horse is
/// from the local one. A race without one shows every horse as visible.
/// </summary>
public interface IHorseVisibility
{
    bool IsHorseVisible(float z);
}
