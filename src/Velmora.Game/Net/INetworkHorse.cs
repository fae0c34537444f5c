namespace Velmora.Game.Net;

/// <summary>
/// What a race slot's horse offers the race channel and its interpolator. The interpolator moves
/// the node it sits on; the horse supplies the rest: whether it is the local racer's, whether it
/// is worth smoothing on screen, and how it shows speed, whip and jump.
/// </summary>
public interface INetworkHorse
{
    /// <summary>The local racer's horse: its whip and jump were already played when the player pressed them.</summary>
    bool IsMe { get; }

    /// <summary>On screen and near enough for smoothing to be seen; otherwise it is put straight on its target.</summary>
    bool IsVisible { get; }

    /// <summary>The slot's jitter buffer, fed by the channel and stepped by the race.</summary>
    Interpolator Interpolator { get; }

    /// <summary>A released state's speed, for the gallop.</summary>
    void SetSpeed(float speed);

    /// <summary>A rival's whip gesture, relayed.</summary>
    void BoostSpeedFromServer();

    /// <summary>A rival's jump, relayed; played at the horse's current speed.</summary>
    void JumpFromServer();
}
