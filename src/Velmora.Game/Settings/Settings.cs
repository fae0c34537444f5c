using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Store;

namespace Velmora.Game.Settings;

/// <summary>One settings switch: sound effects (0), music (1) or vibration (2).</summary>
public sealed class SettingsToggle : Behaviour
{
    public int id;
    public Node? selectedBg;
    public Node? unSelectedBg;
    public SettingsPanel? panel;

    /// <summary>On unless stored off.</summary>
    public bool IsToggled() => Prefs.GetInt(LocalKeys.Toggle(id), LocalKeys.TOGGLE_DEFAULT) == 1;

    /// <summary>Shows the stored look; a button on the same node flips the switch.</summary>
    protected override void Start()
    {
        Init(IsToggled());
        Node.GetComponent<Button>()?.AddListener(Toggle);
    }

    /// <summary>Flips the stored value, redraws and applies it.</summary>
    public void Toggle()
    {
        var value = !IsToggled();
        Prefs.SetInt(LocalKeys.Toggle(id), value ? 1 : 0);
        Init(value);
        (panel ?? SettingsPanel.InstanceOrNull)?.Toggled(id, value);
    }

    /// <summary>Shows the on or the off look.</summary>
    public void Init(bool on)
    {
        selectedBg?.SetActive(on);
        unSelectedBg?.SetActive(!on);
    }
}

/// <summary>The settings panel: applies the stored switches at start and each change after.</summary>
public sealed class SettingsPanel : Singleton<SettingsPanel>
{
    public const int SoundId = 0;
    public const int MusicId = 1;
    public const int VibrationId = 2;

    public SettingsToggle[] toggles = [];

    public void LoadSettings()
    {
        foreach (var toggle in toggles)
        {
            Toggled(toggle.id, toggle.IsToggled());
        }
    }

    public void Toggled(int id, bool value)
    {
        switch (id)
        {
            case SoundId:
                SoundManager.Instance?.SetSound(value);
                break;
            case MusicId:
                SoundManager.Instance?.SetMusic(value);
                break;
            case VibrationId:
                A.SetVibrations(value);
                break;
        }
    }
}
