/*
 * Shows one shop tile in one of three looks, not owned, owned or equipped, by switching its buy
 * button, use button and label on and off. The tile stores no ownership itself: HashlagaShop sets
 * shop and isBow, calls Init, then picks the look through the state methods. Clicks go back to the
 * shop, which calls SetCurrent here once an item is equipped.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Shop;

/// <summary>One tile of the equipment shop: a bow or an outfit, with its buy and use buttons and its "equipped" label.</summary>
public sealed class HashlagaShopItem : Behaviour
{
    public const string BowName = "Нум {0}";
    public const string ClothName = "Хувцас {0}";

    public int index;

    /// <summary>The product id both sides agree on.</summary>
    public string id = "";

    public bool isBow;

    public Image? icon;
    public Label? priceTxt;
    public Label? nameTxt;
    public Button? buyBtn;
    public Button? useBtn;
    public Node? usedTxt;

    /// <summary>The highlight shown while the tile is selected.</summary>
    public Node? highlight;

    public HashlagaShop? shop;

    private bool _wired;

    /// <summary>
    /// Read back from the label, so it is empty without one; the shop passes it on as the invoice
    /// title.
    /// </summary>
    public string DisplayName => nameTxt?.Text ?? "";

    public void Init(int i, bool isBought, Sprite? picture, int cost)
    {
        if (icon is not null && picture is not null)
        {
            icon.Sprite = picture;
        }
        index = i;
        if (priceTxt is not null)
        {
            // The free items have no price to show.
            priceTxt.Text = cost > 0 ? MarketItem.Price(cost) : "";
        }
        if (nameTxt is not null)
        {
            // Needs isBow set before Init; index 0 of the bows reads "Нум 0".
            nameTxt.Text = string.Format(CultureInfo.InvariantCulture, isBow ? BowName : ClothName, i);
        }
        // Init may run again on the same tile; a second listener would make one click act twice.
        if (!_wired)
        {
            _wired = true;
            buyBtn?.AddListener(OnClickBuy);
            useBtn?.AddListener(OnClickUse);
        }
        if (isBought)
        {
            ItemBought();
        }
        else
        {
            ItemNotBought();
        }
    }

    public void ItemNotBought()
    {
        buyBtn?.Node.SetActive(true);
        useBtn?.Node.SetActive(false);
        usedTxt?.SetActive(false);
    }

    /// <summary>
    /// Leaves usedTxt as it was, so Dress follows with SetCurrent or CancelCurrent.
    /// </summary>
    public void ItemBought()
    {
        buyBtn?.Node.SetActive(false);
        useBtn?.Node.SetActive(true);
    }

    public void SetCurrent()
    {
        buyBtn?.Node.SetActive(false);
        useBtn?.Node.SetActive(false);
        usedTxt?.SetActive(true);
    }

    /// <summary>
    /// Doesn't touch the buy button, so it suits only an owned tile.
    /// </summary>
    public void CancelCurrent()
    {
        useBtn?.Node.SetActive(true);
        usedTxt?.SetActive(false);
    }

    public void OnSelected() => highlight?.SetActive(true);

    public void OnDeselected() => highlight?.SetActive(false);

    public void OnClickBuy() => shop?.OnClickBuyItem(id, DisplayName);

    public void OnClickUse() => shop?.OnClickUse(index, isBow);
}
