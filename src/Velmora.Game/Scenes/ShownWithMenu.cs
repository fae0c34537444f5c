using Velmora.Engine;
using Velmora.Game.Shell;

namespace Velmora.Game.Scenes;

/// <summary>
/// Shows its target only while the main menu is on screen: things that belong to the menu but lie
/// elsewhere in the drawing order (under the panels' dims) leave with it. The target's children
/// keep their own active flags, so whatever hid them stays in force when the menu comes back.
/// </summary>
internal sealed class ShownWithMenu : Behaviour
{
    public Node? target;

    protected override void LateUpdate()
    {
        var shown = ViewControl.InstanceOrNull?.menu is not { } menu || menu.ActiveInHierarchy;
        if (target is not null && target.ActiveSelf != shown)
        {
            target.SetActive(shown);
        }
    }
}
