using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Economy;
using Velmora.Game.Net;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;

namespace Velmora.Game.Race;

// The outcome of a lobby that finished while the player was away.
public sealed partial class WinPanel
{
    public const string YouWonText = "Та хожлоо";
    public const string PlaceSuffix = "-р байр";

    /// <summary>The lobby's players by their final place, as the server listed them.</summary>
    public List<string> sortedIds = [];

    public List<int> scores = [];

    /// <summary>
    /// Shows where the player finished a lobby that ended while they were away, once per panel:
    /// <paramref name="userIds"/> in the server's order of places, <paramref name="userScores"/> beside them.
    /// </summary>
    public void ShowPanel(string creatorId, IReadOnlyList<string> userIds, IReadOnlyList<int> userScores)
    {
        ArgumentNullException.ThrowIfNull(userIds);
        ArgumentNullException.ThrowIfNull(userScores);
        _ = creatorId;
        sortedIds = [.. userIds];
        scores = [.. userScores];
        if (isInited)
        {
            return;
        }
        isInited = true;
        GameData.LOBBY.GAME_DONE = true;

        var place = sortedIds.IndexOf(NetworkClient.USER_ID);
        // A list without the player says nothing of their place; the header keeps what it had.
        if (place >= 0)
        {
            SetHeader(place == 0 ? YouWonText : (place + 1).ToString(CultureInfo.InvariantCulture) + PlaceSuffix);
        }
        for (var i = 0; i < playerInWins.Count; i++)
        {
            var row = playerInWins[i];
            row.Clear();
            if (i < sortedIds.Count)
            {
                row.Init(sortedIds[i], i < scores.Count ? scores[i] : 0, withNamePro: true);
                row.isMine = i == place;
                if (row.placeTxt is not null)
                {
                    row.placeTxt.Text = PLACE_NAMES[Math.Min(i, PLACE_NAMES.Count - 1)];
                }
                if (row.backImage is not null)
                {
                    row.backImage.Color = i == place ? row.myColor : row.otherColor;
                }
            }
            else
            {
                row.Node.SetActive(false);
            }
        }

        if (GameData.LOBBY.LAST_LOBBY_TYPE == LobbyType.COMPETITION)
        {
            if (GameData.COMPETITION.JOINED_COMP.Length == 0)
            {
                Log.Write("Winpanel: joinedComp null");
            }
            // Competition prizes and next-round entries are settled by the competition feature.
            return;
        }
        if (!GameData.Common.isViewer)
        {
            UseLife();
        }
    }

    private static void UseLife()
    {
        if (HearthControl.InstanceOrNull is { } hearts)
        {
            hearts.UseHearth();
        }
        else if (!GameData.AUTHENT.IS_PRO)
        {
            HearthControl.HEARTH_COUNT = Math.Max(0, HearthControl.HEARTH_COUNT - 1);
            if (HearthControl.HEARTH_COUNT == 0)
            {
                HearthControl.HEARTH_LOST_LOCALTIME = Time.Now;
            }
        }
    }
}
