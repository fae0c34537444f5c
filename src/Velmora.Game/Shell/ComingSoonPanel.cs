using Velmora.Engine;

namespace Velmora.Game.Shell;

/// <summary>
/// Stands in for a menu screen that comes with later work: each time it opens, however it was
/// opened, the short notice says the feature is still being made, so no entry seems to do nothing.
/// </summary>
public sealed class ComingSoonPanel : Behaviour
{
    protected override void OnEnable() => ComingSoon.ShowShort();
}
