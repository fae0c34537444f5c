/*
 * Puts the two player counts it is handed into their menu labels, each behind its prefix, using
 * one helper that also makes the label visible.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Net;

/// <summary>The main menu's count of players online and playing, as the main socket reports them.</summary>
public sealed class GPServerInfo : Singleton<GPServerInfo>
{
    public const string OnlinePrefix = "Online: ";
    public const string PlayingPrefix = "Playing: ";

    public Label? onlineTxt;
    public Label? playingTxt;

    public void OnOnlinePlayerCountSync(int totalPlayer, int playingPlayer)
    {
        Show(onlineTxt, OnlinePrefix + totalPlayer.ToString(CultureInfo.InvariantCulture));
        Show(playingTxt, PlayingPrefix + playingPlayer.ToString(CultureInfo.InvariantCulture));
    }

    private static void Show(Label? label, string text)
    {
        // A missing label is skipped on its own, so the other count still appears.
        if (label is null)
        {
            return;
        }
        label.Text = text;
        label.Node.SetActive(true);
    }
}
