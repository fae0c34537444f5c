using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Art;

namespace Velmora.Game.Race;

/// <summary>The live place board: five rows, and a row of its own for a local racer below fifth.</summary>
public sealed class PlayersPlace : Behaviour
{
    public Label[] playerNames = [];
    public Node? playerOver5;
    public Label? playerNameOver5;
    public Label? playerNameOver5PlaceTxt;
    public Color myColor = new(1f, 0.82f, 0.25f);

    /// <summary>Hides the rows beyond the number of racers.</summary>
    public void Init(IReadOnlyList<HorseRender> horses)
    {
        for (var k = 0; k < playerNames.Length; k++)
        {
            playerNames[k].Node.Parent?.SetActive(k < horses.Count);
        }
        playerOver5?.SetActive(false);
    }

    /// <summary>
    /// A slot's colour as the board writes it: lifted towards white, so that the dark slot colours
    /// (navy, maroon) still read on the board's dark rows and every name keeps its hue.
    /// </summary>
    public static Color Readable(Color slot) => Color.Lerp(slot, Color.White, 0.4f) with { A = 1 };

    public void SetPlayers(IReadOnlyList<HorseRender> sorted, int myPlace)
    {
        for (var k = 0; k < playerNames.Length && k < sorted.Count; k++)
        {
            playerNames[k].Text = sorted[k].playerName;
            playerNames[k].Color = Readable(ResourceControl.InstanceOrNull?.GetSlotColor(sorted[k].index) ?? Color.White);
        }
        if (myPlace < 6)
        {
            playerOver5?.SetActive(false);
            if (myPlace - 1 < playerNames.Length && myPlace >= 1)
            {
                playerNames[myPlace - 1].Color = myColor;
            }
            return;
        }
        playerOver5?.SetActive(true);
        if (playerNameOver5 is not null)
        {
            playerNameOver5.Text = sorted[myPlace - 1].playerName;
        }
        if (playerNameOver5PlaceTxt is not null)
        {
            playerNameOver5PlaceTxt.Text = myPlace.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
