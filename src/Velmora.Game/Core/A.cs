using Velmora.Engine;

namespace Velmora.Game.Core;

/// <summary>Haptics: named vibration kinds, switched off by the "vibration" key.</summary>
public static class A
{
    public enum Vib
    {
        Success = 0,
        Warning = 1,
        Error = 2,
        Light = 3,
        Medium = 4,
        Heavy = 5,
        Big = 6,
    }

    /// <summary>Prepares the vibration facility.</summary>
    public static void Init()
    {
    }

    public static void SetVibrations(bool enabled) => Prefs.SetInt(LocalKeys.VIBRATION, enabled ? 0 : 1);

    public static bool VibrationsEnabled => Prefs.GetInt(LocalKeys.VIBRATION, 0) != 1;
}
