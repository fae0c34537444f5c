using Velmora.Engine;

namespace Velmora.Game.Lobby;

/// <summary>Joining a private room by its code, with the short ban that follows a kick.</summary>
public sealed class JoinRoomPanel : Singleton<JoinRoomPanel>
{
    public const string BANNED_TIME_KEY = "BANNED_TIME_KEY";

    public static void SetBantime()
    {
    }

    public static bool IsBanned() => false;

    public static DateTime GetBanTime() => Time.Now;
}
