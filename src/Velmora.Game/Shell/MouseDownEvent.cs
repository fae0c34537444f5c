using Velmora.Engine;

namespace Velmora.Game.Shell;

/// <summary>
/// Runs its press actions each time the primary pointer goes down and its release actions each time
/// it comes up, wherever on the screen; <see cref="DoEvent"/> runs the release actions by hand.
/// </summary>
public sealed class MouseDownEvent : Behaviour
{
    public List<Action> onDown = [];
    public List<Action> onUp = [];

    protected override void Update()
    {
        var input = Host.Input;
        if (input.PointerPressed)
        {
            Run(onDown);
        }
        if (input.PointerReleased)
        {
            Run(onUp);
        }
    }

    public void DoEvent() => Run(onUp);

    private static void Run(List<Action> actions)
    {
        foreach (var action in actions.ToArray())
        {
            action();
        }
    }
}
