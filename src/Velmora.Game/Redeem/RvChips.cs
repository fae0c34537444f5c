using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Api;
using Velmora.Game.Economy;
using Velmora.Game.Shell;
using Velmora.Protocol.Api;

namespace Velmora.Game.Redeem;

/// <summary>
/// Chips for a watched advert: the menu's button plays a rewarded video, and a watched one is
/// reported to the server in a signed token of its auction, its placement and the chips asked.
/// </summary>
public sealed class RvChips : Singleton<RvChips>
{
    public const string GET_CHIPS_RV_DONE_ENDPOINT = ApiRoutes.GetChipsRvDone;
    public const int Value = 100;
    public const string TokenField = "rvToken";
    public static readonly string ValueText = "+" + Value.ToString(CultureInfo.InvariantCulture);
    public static readonly string GotText = "Зоос: +" + Value.ToString(CultureInfo.InvariantCulture);

    public Button? getChipsBtn;
    public Node? visualPanel;
    public Label? chipsValueTxt;
    public string placement = AdManager.ChipsPlacement;

    protected override void Start()
    {
        if (chipsValueTxt is not null)
        {
            chipsValueTxt.Text = ValueText;
        }
        getChipsBtn?.AddListener(OnClickGetChips);
    }

    public void OnClickGetChips()
    {
        if (AdManager.InstanceOrNull is { } ads)
        {
            ads.ShowRewardedVideoButtonClicked(placement);
            return;
        }
        Log.Write("Rewarded video not available: " + placement);
    }

    public void GetChipsByRVDone(string auctionId, string placementName)
    {
        var token = JWTEncoder.GetJWT(("auctionId", auctionId), ("placement", placementName), ("value", Value));
        ToastControl.Instance?.ShowLoading();
        NetworkRequest.Instance?.Request(GET_CHIPS_RV_DONE_ENDPOINT, [new RequestFeilds(TokenField, token)],
            _ =>
            {
                ToastControl.Instance?.HideLoading();
                // The server's ledger has the chips already; the balance shown catches up at once
                // rather than at the next sync, which then agrees with it.
                ChipsControl.AddChips(Value);
                ChipsControl.InstanceOrNull?.UpdateChipsTxt();
                ToastControl.Instance?.ShowMiniGreenAlert(GotText, Color.White);
            },
            _ => ToastControl.Instance?.HideLoading(),
            true, NetworkRequest.DefaultTimeOut);
    }
}
