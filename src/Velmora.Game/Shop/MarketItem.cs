using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Store;

namespace Velmora.Game.Shop;

/// <summary>One product tile of the market: its title, its price in tögrög and, for VIP players, the VIP mark.</summary>
public sealed class MarketItem : Behaviour
{
    public Label? titleTxt;
    public Label? costTxt;

    /// <summary>A mark shown only to VIP players (optional).</summary>
    public Node? proBonus;

    public Button? button;

    /// <summary>The product id both sides agree on.</summary>
    public string id = "";

    public string subTitle = "";

    /// <summary>The price in tögrög.</summary>
    public int cost;

    public bool isNeedBtnInit = true;

    /// <summary>Whether the balance must reach the server before the invoice (a chip pack sets the balance anew).</summary>
    public bool isCoinSyncNeed;

    private bool _wired;

    protected override void Start()
    {
        if (costTxt is not null)
        {
            costTxt.Text = Price(cost);
        }
        if (isNeedBtnInit && button is not null && !_wired)
        {
            _wired = true;
            button.AddListener(OnClick);
        }
        UpdatePro();
    }

    protected override void OnEnable() => UpdatePro();

    /// <summary>Shows the VIP mark for the role the player has now.</summary>
    public void UpdatePro() => proBonus?.SetActive(GameData.AUTHENT.IS_PRO);

    public void OnClick() => MarketControl.Instance?.OnClickMarketItem(id, isCoinSyncNeed);

    public string GetTitle() => (titleTxt?.Text ?? "") + subTitle;

    /// <summary>A price as the tiles show it: thousands separated, no decimals, then the tögrög sign.</summary>
    public static string Price(int tugrik) => tugrik.ToString("N0", CultureInfo.InvariantCulture) + "₮";
}
