namespace Velmora.Game.Net;

/// <summary>
/// One racer state as the relay delivers it: ground-plane position, heading yaw in degrees and
/// speed. Mutable so that the interpolator can recycle it instead of making one per datagram.
/// </summary>
public sealed class PlayerNetworkState
{
    public PlayerNetworkState(float x, float z, float speed, float y)
    {
        Init(x, z, speed, y);
    }

    public float x;

    public float z;

    /// <summary>Heading: the yaw about the vertical axis, in degrees.</summary>
    public float y;

    public float speed;

    public void Init(float x, float z, float speed, float y)
    {
        this.x = x;
        this.z = z;
        this.speed = speed;
        this.y = y;
    }
}
