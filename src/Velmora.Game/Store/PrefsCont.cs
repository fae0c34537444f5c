using Velmora.Engine;

namespace Velmora.Game.Store;

/// <summary>
/// The access layer over the device store used by <see cref="GameData"/>. Every key gets
/// <see cref="PREFIX"/> in front; it is empty, so code that uses the store directly with the same
/// keys addresses the same values.
/// </summary>
public static class PrefsCont
{
    public static string PREFIX = "";

    public static void SetInt(string key, int value) => Prefs.SetInt(PREFIX + key, value);

    public static void SetString(string key, string value) => Prefs.SetString(PREFIX + key, value);

    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(PREFIX + key, defaultValue);

    public static string GetString(string key, string defaultValue) => Prefs.GetString(PREFIX + key, defaultValue);

    public static void DeleteKey(string key) => Prefs.DeleteKey(PREFIX + key);

    public static bool HasKey(string key) => Prefs.HasKey(PREFIX + key);
}

/// <summary>The device id the server hands out at sign-in.</summary>
public static class DeviceId
{
    public const string DEV_ID_KEY = "DEV_ID_KEY";

    public static void SetDeviceId(string value) => PrefsCont.SetString(DEV_ID_KEY, value ?? "");

    public static string GetDeviceId() => PrefsCont.GetString(DEV_ID_KEY, "");
}
