using Velmora.Engine;

namespace Velmora.Game.Shell;

/// <summary>Runs the actions configured on it when an animation calls <see cref="DoEvent"/>.</summary>
public sealed class AnimEvent : Behaviour
{
    public List<Action> actions = [];

    public void DoEvent()
    {
        foreach (var action in actions.ToArray())
        {
            action();
        }
    }
}
