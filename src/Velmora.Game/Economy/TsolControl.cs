using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Game.Store;
using Velmora.Rules.Ranks;

namespace Velmora.Game.Economy;

/// <summary>
/// A rank badge: the row of coloured tassels, the cap of the higher ranks, the extra count of the
/// top national places and the XP bar, drawn for whatever XP its card is given. The rank itself
/// comes from the shared rank table, so every card of a player shows what the server would say.
/// The player's own XP lives here too, frozen while they only watch a lobby.
/// </summary>
public sealed class TsolControl : Behaviour
{
    public const string TsolXpKey = LocalKeys.TSOL_XP;

    public static IReadOnlyList<int> TSOL_XPs => TsolTable.TSOL_XPs;

    public static IReadOnlyList<string> TSOL_NAMEs => TsolTable.TSOL_NAMEs;

    public static IReadOnlyList<int> TSOL_COLOR_INDEXs => TsolTable.TSOL_COLOR_INDEXs;

    public static IReadOnlyList<int> TSOL_SPRITE_INDEXs => TsolTable.TSOL_SPRITE_INDEXs;

    /// <summary>The tassel places, from the first (at least <see cref="TsolBadge.MAX_TASSELS"/>).</summary>
    public Image[] zalaaBackImages = [];

    /// <summary>The cap.</summary>
    public Image? malgaiTsolImage;

    /// <summary>Cap pictures, by cap index.</summary>
    public Sprite[] tsolSprites = [];

    /// <summary>Tassel colours, by colour index.</summary>
    public Color[] zalaaColors = [];

    /// <summary>The XP bar; a card without one shows no XP.</summary>
    public ProgressBar? fillXpImage;

    public Label? textXp;

    /// <summary>The extra count of the national places past the twelfth, over the first two tassels.</summary>
    public Label? iluuTsolCountTxt;

    /// <summary>The rank's title, where the card has room for it.</summary>
    public Label? tsolNameTxt;

    /// <summary>The card shows the player's own XP each time it is enabled.</summary>
    public bool isUpdateOnStart;

    public int currentStar;

    public Tsol currentTsol;

    /// <summary>The player's XP; never stored below 0.</summary>
    public static int XP
    {
        get => PrefsCont.GetInt(TsolXpKey, 0);
        set => PrefsCont.SetInt(TsolXpKey, Math.Max(0, value));
    }

    /// <summary>Adds XP unless the player only watches the lobby.</summary>
    public static void AddXp(int value)
    {
        if (GameData.Common.isViewer)
        {
            return;
        }
        XP += value;
    }

    public static bool IsCanBuy(int value) => XP >= value;

    public static TsolAndXp EstimateTsol(int xp) => TsolTable.EstimateTsol(xp);

    /// <summary>The cap picture drawn now.</summary>
    public Sprite? CURRENT_TSOL_SPRITE => malgaiTsolImage?.Sprite;

    /// <summary>Redraws every card of the player's own rank (after the XP was replaced from outside).</summary>
    public static void RedrawOwnBadges()
    {
        if (GameHost.Current is not { } host)
        {
            return;
        }
        foreach (var card in host.Scenes.AllNodes().SelectMany(n => n.Behaviours.OfType<TsolControl>()).Where(c => c.isUpdateOnStart && c.IsActiveAndEnabled).ToArray())
        {
            card.UpdateTsol(XP);
        }
    }

    protected override void OnEnable()
    {
        if (isUpdateOnStart)
        {
            UpdateTsol(XP);
        }
    }

    public void UpdateTsol(int xp)
    {
        var (rank, inRank) = EstimateTsol(xp);
        Log.Write("UpdateTsol: " + rank + ", " + inRank.ToString(CultureInfo.InvariantCulture) + " total XP: " + xp.ToString(CultureInfo.InvariantCulture));
        var badge = TsolBadge.Of(rank);

        if (malgaiTsolImage is not null)
        {
            malgaiTsolImage.Node.SetActive(badge.HasCap);
            if (badge.SpriteIndex < tsolSprites.Length)
            {
                malgaiTsolImage.Sprite = tsolSprites[badge.SpriteIndex];
            }
        }

        var color = badge.ColorIndex < zalaaColors.Length ? zalaaColors[badge.ColorIndex] : Color.White;
        for (var i = 0; i < zalaaBackImages.Length; i++)
        {
            var tassel = zalaaBackImages[i];
            tassel.Node.SetActive(i < badge.Tassels && i >= badge.FirstTassel);
            if (tassel.Sprite is null)
            {
                tassel.Color = color;
            }
            else
            {
                tassel.SpriteTint = color;
            }
        }

        // Shown only when it is due, so a card redrawn for a lower rank drops a count it showed before.
        if (iluuTsolCountTxt is not null)
        {
            iluuTsolCountTxt.Text = badge.ShowsExtra ? badge.Extra.ToString(CultureInfo.InvariantCulture) : "";
            iluuTsolCountTxt.Node.SetActive(badge.ShowsExtra);
        }

        if (tsolNameTxt is not null)
        {
            tsolNameTxt.Text = TsolTable.NameOf(rank);
        }

        if (fillXpImage is not null)
        {
            var next = TsolTable.NextCost(rank);
            fillXpImage.Value = (float)inRank / next;
            if (textXp is not null)
            {
                textXp.Text = Progress(inRank, next);
            }
        }
    }

    /// <summary>Takes the player's own rank and in-rank XP as the start of the stars about to fly in.</summary>
    public void SetCurrentStar()
    {
        (currentTsol, currentStar) = EstimateTsol(XP);
    }

    public void AddStar(int value)
    {
        currentStar += value;
        if (textXp is not null)
        {
            textXp.Text = Progress(currentStar, TsolTable.NextCost(currentTsol));
        }
    }

    public bool IsTsolUpgraded() => currentTsol < EstimateTsol(XP).tsol;

    public string GetCurrentTsolName() => TsolTable.NameOf(EstimateTsol(XP).tsol);

    private static string Progress(int inRank, int next) =>
        inRank.ToString(CultureInfo.InvariantCulture) + " / " + next.ToString(CultureInfo.InvariantCulture);
}
