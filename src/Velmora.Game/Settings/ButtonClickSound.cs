using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Settings;

/// <summary>Gives the button on its node the click sound.</summary>
public sealed class ButtonClickSound : Behaviour
{
    protected override void Start() => Node.GetComponent<Button>()?.AddListener(OnClick);

    /// <summary>Plays the click, when there is a sound manager to play it.</summary>
    public void OnClick() => SoundManager.InstanceOrNull?.OnButtonClick();
}
