using Velmora.Engine;

namespace Velmora.Game.Shell;

/// <summary>Hides its own node a while after each time it is shown (short notices).</summary>
public sealed class Disabler : Behaviour
{
    public double time = 1;

    protected override void OnEnable() => Schedule(nameof(Disabler), time, () => Node.SetActive(false));
}
