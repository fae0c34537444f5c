using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Shell;

/// <summary>
/// A panel that comes and goes with its animation: shown at once or after half a second, hidden at
/// once or after its "hide" has played. A later call wins over one still waiting.
/// </summary>
public sealed class View : Behaviour
{
    public const double Delay = 0.5;

    private const string ShowCall = "ViewShow";
    private const string HideCall = "ViewHide";

    public ShowHideAnimation? _animator;

    public void Show(bool withDelay)
    {
        Cancel(HideCall);
        if (withDelay)
        {
            Schedule(ShowCall, Delay, Appear);
            return;
        }
        Cancel(ShowCall);
        Appear();
    }

    public void Hide(bool isForce)
    {
        Cancel(ShowCall);
        if (_animator is null || isForce || !Node.ActiveInHierarchy)
        {
            Cancel(HideCall);
            Node.SetActive(false);
            return;
        }
        _animator.Play(ShowHideAnimation.Hide);
        Schedule(HideCall, Delay, () => Node.SetActive(false));
    }

    private void Appear()
    {
        Node.SetActive(true);
        _animator?.Play(ShowHideAnimation.Show);
    }
}
