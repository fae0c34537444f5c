using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Shell;

namespace Velmora.Game.Shop;

/// <summary>
/// The market: the product tiles, which of them is being bought, and the way from a tile to its
/// invoice. A chip pack's invoice waits for the balance to reach the server first, since a paid
/// pack sets the balance from the server's side.
/// </summary>
public sealed class MarketControl : Singleton<MarketControl>
{
    public List<MarketItem> marketItems = [];

    /// <summary>A choice of ways to pay, when there is one (optional).</summary>
    public Node? selectPaymentPanel;

    /// <summary>The bank-payment button (optional).</summary>
    public Node? payByBankObj;

    /// <summary>The payment dialog's title.</summary>
    public Label? titleTxt;

    public ScrollView? scrollContent;

    public readonly Dictionary<string, MarketItem> itemMap = new(StringComparer.Ordinal);

    /// <summary>The product being bought.</summary>
    public string tempPaymentId = "";

    private bool _syncing;

    protected override void Awake() => MapItems();

    protected override void Start()
    {
        MapItems();
        // The desktop has no store rules against paying by bank, so the button is always there.
        payByBankObj?.SetActive(true);
    }

    private void MapItems()
    {
        foreach (var item in marketItems)
        {
            if (itemMap.TryAdd(item.id, item))
            {
                Log.Write("Market item: " + item.id);
            }
        }
    }

    /// <summary>Opens the market on its chip packs, which come first.</summary>
    public void ShowCoinMarket() => scrollContent?.ScrollBy(new System.Numerics.Vector2(0, 1e6f));

    public string GetTitleById(string id) => itemMap.TryGetValue(id, out var item) ? item.GetTitle() : "";

    public void OnClickMarketItem(string id, bool isCoinSyncNeed)
    {
        if (_syncing)
        {
            return;
        }
        if (titleTxt is not null)
        {
            titleTxt.Text = GetTitleById(id);
        }
        tempPaymentId = id;
        if (!isCoinSyncNeed)
        {
            OnClickQpay();
            return;
        }
        if (Api.NetworkRequest.Instance is null)
        {
            return;
        }
        _syncing = true;
        ToastControl.Instance?.ShowLoading();
        ChipsControl.UpdateChipXpToServer(
            _ =>
            {
                _syncing = false;
                OnClickQpay();
            },
            _ =>
            {
                // The upload's failure has its alert; an invoice now could pay over chips the server never saw.
                _syncing = false;
                ToastControl.Instance?.HideLoading();
            });
    }

    public void OnClickQpay()
    {
        selectPaymentPanel?.SetActive(false);
        QpayPayment.Instance?.Pay(tempPaymentId, GetTitleById(tempPaymentId));
    }
}
