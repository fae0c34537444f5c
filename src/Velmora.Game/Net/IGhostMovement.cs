namespace Velmora.Game.Net;

/// <summary>What the local player's movement publishes, besides the ghost's position, in every position datagram.</summary>
public interface IGhostMovement
{
    /// <summary>The speed to publish.</summary>
    float GetCurrentSpeed();

    /// <summary>The heading to publish: yaw in degrees, 0 to under 360.</summary>
    float GetY();
}
