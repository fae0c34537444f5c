using Velmora.Engine;

namespace Velmora.Game.Shell;

/// <summary>Shows <see cref="objectToEnable"/> while this node is shown, and hides it with it.</summary>
public sealed class EnableDisableEvent : Behaviour
{
    public Node? objectToEnable;

    protected override void OnEnable() => objectToEnable?.SetActive(true);

    protected override void OnDisable()
    {
        if (Node.IsAlive(objectToEnable))
        {
            objectToEnable!.SetActive(false);
        }
    }
}
