using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Game.Store;

namespace Velmora.Game.Settings;

/// <summary>Haptics and screen capture: named vibration kinds, switched off by the "vibration" key.</summary>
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

    private static IVibrator Vibrator => GameHost.RequireCurrent().Platform.Vibrator;

    /// <summary>Prepares the vibration facility; the host's vibrator is ready as soon as the host is.</summary>
    public static void Init()
    {
    }

    public static void SetVibrations(bool enabled) => Prefs.SetInt(LocalKeys.VIBRATION, enabled ? 0 : 1);

    public static bool VibrationsEnabled => Prefs.GetInt(LocalKeys.VIBRATION, 0) != 1;

    public static void Vibrate(Vib kind)
    {
        if (!VibrationsEnabled)
        {
            return;
        }
        var vibrator = Vibrator;
        switch (kind)
        {
            case Vib.Success:
                vibrator.VibratePattern([20, 20]);
                break;
            case Vib.Warning:
                vibrator.VibratePattern([10, 10]);
                break;
            case Vib.Error:
                vibrator.VibratePattern([20, 20, 20]);
                break;
            case Vib.Light:
                vibrator.Vibrate(10);
                break;
            case Vib.Medium:
                vibrator.Vibrate(15);
                break;
            case Vib.Heavy:
                vibrator.Vibrate(20);
                break;
            case Vib.Big:
                vibrator.VibrateDefault();
                break;
        }
    }

    /// <summary>
    /// Saves what the screen shows as path/name_width_height.png, creating the folder when it is
    /// missing. Returns the file's path.
    /// </summary>
    public static string Screenshot(string path, string name)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
        var file = path + "/" + name + "_" + Screen.Width.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "_" + Screen.Height.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
        GameHost.RequireCurrent().Platform.ScreenCapture.Save(file);
        return file;
    }
}
