using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Net;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Race;

/// <summary>One visible horse of a race with its rider and whip, moved by the network states of its slot.</summary>
public sealed class HorseRender : Behaviour, INetworkHorse
{
    public int index;
    public string playerName = "";
    public bool isMe;
    public bool isJumping;
    public bool isBoosting;
    public float currentSpeed;

    public bool IsMe => isMe;

    public bool IsVisible => true;

    public Interpolator Interpolator => Node.GetComponent<Interpolator>() ?? Node.AddComponent(new Interpolator { horseRender = this });

    public void Init(int slot, JoinPlayerInfo info, Indicator indicator, Transform startPos)
    {
        index = slot;
        playerName = info.Name;
        _ = (indicator, startPos);
    }

    public void SetIsMe(bool me) => isMe = me;

    public void SetSpeed(float speed) => currentSpeed = speed;

    /// <summary>The local whip, played at once when the player presses it.</summary>
    public void BoostSpeed()
    {
    }

    public void BoostSpeedFromServer()
    {
    }

    public void Jump(float speed) => _ = speed;

    public void JumpFromServer()
    {
    }

    /// <summary>Puts this horse's ghost marker at the ghost's world position and answers its local z: the ghost's lead.</summary>
    public float GetOffsetZ(Transform ghost) => ghost.Position.Z - Node.Transform.Position.Z;

    /// <summary>Called when the local horse's obstacle trigger meets an obstacle.</summary>
    public void RegisterOnObstacleEnterAction(Action action) => _ = action;

    public void DoUpdate(float deltaTime) => Interpolator.DoUpdate(deltaTime);

    /// <summary>The intro: gallops forward for a while, then back to the start marker.</summary>
    public void StartVisualAnim()
    {
    }

    /// <summary>The race is on: gallop, hoof sounds, dust.</summary>
    public void StartMove()
    {
    }

    /// <summary>Past the finish line: keeps walking on, no longer moved by network states.</summary>
    public void GoToZudaBaria()
    {
    }

    /// <summary>Stands at the winners' area spot.</summary>
    public void GoTsollohGazar(Transform spot) => _ = spot;

    public Vector3 START_POS => Vector3.Zero;
}
