using System.Globalization;
using System.Text;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Api;
using Velmora.Game.Economy;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Redeem;

/// <summary>
/// Redeem codes in the menu: typed, pasted or opened from a link. A code must have three parts
/// joined by "-" before it is sent; what it gives (VIP days, chips, XP) is applied and listed in
/// the success panel in that order. A code from a link is checked once, as soon as the menu has it.
/// </summary>
public sealed class RedeemControl : Singleton<RedeemControl>
{
    public const string CHECK_REDEEM_END_POINT = ApiRoutes.CheckRedeem;
    public const string KeyField = "key";
    public const int Parts = 3;
    public const string NothingText = "Урамшуулал авлаа.";

    public Profile? profile;
    public Node? redeemSuccesPanel;
    public Label? redeemMsjTxt;
    public InputField? redeemField;
    public Button? checkRedeemBtn;
    public Button? redeemPasteBtn;

    private bool _checking;

    protected override void Awake() => ProcessDeepLinkMngr.CheckRedeemCode = OnLinkCode;

    protected override void Start()
    {
        if (ProcessDeepLinkMngr.InstanceOrNull is { deeplinkRedeemId.Length: > 0 } links)
        {
            OnLinkCode(links.deeplinkRedeemId);
        }
        checkRedeemBtn?.AddListener(OnClickCheckRedeem);
        redeemPasteBtn?.AddListener(OnClickPasteRedeem);
    }

    protected override void OnDestroy()
    {
        if (ProcessDeepLinkMngr.CheckRedeemCode == OnLinkCode)
        {
            ProcessDeepLinkMngr.CheckRedeemCode = null;
        }
    }

    /// <summary>A code that came by link: it is taken off the pending link first, so no later start sends it again.</summary>
    private void OnLinkCode(string code)
    {
        if (ProcessDeepLinkMngr.InstanceOrNull is { } links)
        {
            links.deeplinkRedeemId = "";
        }
        OnClickCheckRedeem(code);
    }

    public void OnClickCheckRedeem() => OnClickCheckRedeem(redeemField?.Text ?? "");

    public void OnClickPasteRedeem()
    {
        if (redeemField is not null)
        {
            redeemField.Text = Host.Platform.Clipboard.GetText().Trim();
        }
    }

    /// <summary>Whether <paramref name="code"/> has the shape of a code: three parts joined by "-" (the server judges the parts).</summary>
    public static bool IsWellFormed(string code) => code.Length > 0 && code.Split('-').Length == Parts;

    public void OnClickCheckRedeem(string code)
    {
        // Pasted and typed codes often carry a space or a line end the player does not see.
        code = (code ?? "").Trim();
        Log.Write("OnCheckRedeem: " + code);
        if (!IsWellFormed(code))
        {
            ToastControl.Instance?.ShowAlertByRc((int)ResponseCodes.WRONG_REDEEM_CODE);
            return;
        }
        // A second press while the first is on its way would only be refused as used.
        if (_checking)
        {
            return;
        }
        _checking = true;
        ToastControl.Instance?.ShowLoading();
        NetworkRequest.Instance?.Request(CHECK_REDEEM_END_POINT, [new RequestFeilds(KeyField, code)],
            data =>
            {
                _checking = false;
                ToastControl.Instance?.HideLoading();
                OnRedeemSuccess(data);
            },
            _ =>
            {
                _checking = false;
                ToastControl.Instance?.HideLoading();
            },
            true, NetworkRequest.DefaultTimeOut);
    }

    private void OnRedeemSuccess(string data)
    {
        if (WireJson.TryDeserialize<RedeemResponse>(data) is not { } reward)
        {
            Log.Write("Redeem answer not understood: " + data);
            ToastControl.Instance?.ShowAlertByRc((int)ResponseCodes.ERROR_CONNECTING_SERVER);
            return;
        }
        if (redeemField is not null)
        {
            redeemField.Text = "";
        }
        ShowReward(Apply(reward));
    }

    /// <summary>Applies what the code gave and returns its lines: VIP, then chips, then XP.</summary>
    private string Apply(RedeemResponse reward)
    {
        var message = new StringBuilder();
        if (reward.VipDay > 0)
        {
            // The new token carries the VIP role; an answer without one keeps the sign-in there is.
            GameData.AUTHENT.BecomeVip(reward.NewToken);
            profile?.UpdatePro();
            HearthControl.InstanceOrNull?.ProUpdate();
            message.Append("VIP: +").Append(reward.VipDay.ToString(CultureInfo.InvariantCulture)).Append(" хоног\n");
        }
        if (reward.Chips > 0)
        {
            ChipsControl.AddChips(reward.Chips);
            ChipsControl.InstanceOrNull?.UpdateChipsTxt();
            message.Append("Зоос: +").Append(reward.Chips.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        if (reward.Xp > 0)
        {
            TsolControl.XP += reward.Xp;
            TsolControl.RedrawOwnBadges();
            message.Append("ЦОЛ: +").Append(reward.Xp.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return message.Length > 0 ? message.ToString() : NothingText;
    }

    private void ShowReward(string message)
    {
        if (redeemMsjTxt is not null)
        {
            redeemMsjTxt.Text = message;
        }
        redeemSuccesPanel?.SetActive(true);
    }
}
