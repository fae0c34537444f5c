/*
 * Stands in for a horse in tests by noting speeds, whips and jumps instead of moving, while its
 * real Interpolator sits on a node of the given host and reports back to it through horseRender.
 */
using Velmora.Game.Net;

namespace Velmora.Game.Tests.Net;

/// <summary>A race slot's horse that records what the channel and its interpolator ask of it.</summary>
internal sealed class FakeNetworkHorse : INetworkHorse
{
    public FakeNetworkHorse(GameHost host, string name, bool isMe = false)
    {
        IsMe = isMe;
        Interpolator = new Node(host, name).AddComponent<Interpolator>();
        Interpolator.horseRender = this;
    }

    public bool IsMe { get; set; }

    public bool IsVisible { get; set; } = true;

    public Interpolator Interpolator { get; }

    /// <summary>
    /// Keeps every speed in call order, repeats included, so tests can count releases as well as
    /// check values.
    /// </summary>
    public List<float> Speeds { get; } = [];

    public int Whips { get; private set; }

    public int Jumps { get; private set; }

    public void SetSpeed(float speed) => Speeds.Add(speed);

    public void BoostSpeedFromServer() => Whips++;

    public void JumpFromServer() => Jumps++;
}
