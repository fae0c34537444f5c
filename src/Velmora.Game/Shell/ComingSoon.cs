using Velmora.Engine;

namespace Velmora.Game.Shell;

/// <summary>What the menu says of a feature whose screen is not in the game yet.</summary>
public static class ComingSoon
{
    public const string Text = "хөгжүүлэлт хийгдэж байна.";

    /// <summary>The short notice's text colour: cream on its dark pill.</summary>
    public static readonly Color NoticeColor = Color.FromHex("#FFF6E3");

    /// <summary>The short notice's colour for a mistake the player made (a wrong code): red on the dark pill.</summary>
    public static readonly Color ErrorColor = Color.FromHex("#FF5A4E");

    /// <summary>The short notice across the top, which hides itself.</summary>
    public static void ShowShort() => ToastControl.Instance?.ShowMiniGreenAlert(Text, NoticeColor);

    /// <summary>The general alert, which the player closes.</summary>
    public static void ShowAlert() => ToastControl.Instance?.ShowAlertByHeaderAndMsj(Text, true);
}
