using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Rules.Stable;

namespace Velmora.Game.Stable;

/// <summary>
/// Renaming and selling one horse of the stable, opened from its name plate. A name must pass the
/// same rule the backend applies before it is sent; a sale is confirmed first, and the player's
/// last horse is never for sale.
/// </summary>
public sealed class ChangeHorseName : Singleton<ChangeHorseName>
{
    public static readonly Color SoldColor = Color.FromHex("#7CE08A");

    public InputField? nameInput;
    public Button? doneBtn;
    public Button? closeBtn;
    public Button? sellBtn;
    public Label? sellCostTxt;
    public Label? ageTxt;

    public Horse? currentHorse;
    public HorseInfo? currentHorseInfo;
    public int sellCost;

    private bool _busy;

    public bool IsBusy => _busy;

    /// <summary>Fills the panel for a horse: its name, its age, and its price when it may be sold.</summary>
    public void Open(Horse horse, HorseInfo? info)
    {
        currentHorse = horse;
        currentHorseInfo = info;
        if (nameInput is not null)
        {
            nameInput.Text = horse.Name;
        }
        if (ageTxt is not null)
        {
            ageTxt.Text = HorseInfo.AgeText(horse.Age);
        }
        sellCost = HorsePrices.SellPrice(Math.Clamp(horse.Age, 0, HorsePrices.AgeCount - 1));
        if (sellCostTxt is not null)
        {
            sellCostTxt.Text = "+" + sellCost.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }
        sellBtn?.Node.SetActive(CanSell);
    }

    /// <summary>Whether the player has a horse besides this one.</summary>
    public static bool CanSell => (HorsesManager.HORSES?.List.Count ?? 0) > 1;

    public void OnClickDone()
    {
        if (_busy || currentHorse is not { } horse)
        {
            return;
        }
        var typed = nameInput?.Text ?? "";
        if (HorseNameRule.Length(typed.Trim()) < HorseNameRule.MinLength)
        {
            ToastControl.Instance?.ShowAlertByHeaderAndMsj(StableTexts.NameTooShort, true);
            return;
        }
        if (HorseNameRule.Clean(typed) is not { } name)
        {
            ToastControl.Instance?.ShowAlertByHeaderAndMsj(StableTexts.NameTooLong, true);
            return;
        }
        if (NetworkRequest.Instance is not { } api)
        {
            return;
        }
        ChangeNameOnServer(api, horse, name);
    }

    private void ChangeNameOnServer(NetworkRequest api, Horse horse, string name)
    {
        _busy = true;
        ToastControl.Instance?.ShowLoading();
        api.Request(ApiRoutes.UpdateHorseNameById, [new RequestFeilds("id", Text(horse.Id)), new RequestFeilds("name", name)],
            _ =>
            {
                Done();
                ToastControl.Instance?.ShowSuccess(StableTexts.NameChanged);
                var renamed = horse with { Name = name };
                if (ReferenceEquals(currentHorse, horse))
                {
                    currentHorse = renamed;
                }
                if (HorsesManager.InstanceOrNull is { } manager)
                {
                    manager.ChangeHorseNameWithUpdate(renamed);
                }
                else
                {
                    HorsesManager.ChangeHorseName(renamed);
                }
                if (IsDestroyed)
                {
                    return;
                }
                if (currentHorseInfo?.horse?.Id == horse.Id)
                {
                    currentHorseInfo.SetName(name);
                }
                OnClickClose();
            },
            _ => Done(),
            true, NetworkRequest.DefaultTimeOut);
    }

    public void OnClickSell()
    {
        if (_busy || currentHorse is null)
        {
            return;
        }
        if (!CanSell)
        {
            ToastControl.Instance?.ShowAlertByHeaderAndMsj(StableTexts.LastHorse, true);
            return;
        }
        ToastControl.Instance?.ShowAreYouSure(StableTexts.SellTitle, StableTexts.SellText, OnClickSellHorse);
    }

    /// <summary>The sale, once the player said yes.</summary>
    public void OnClickSellHorse()
    {
        // The stable may have changed while the dialog stood open (a fetch from the server).
        if (_busy || currentHorse is not { } horse || NetworkRequest.Instance is not { } api)
        {
            return;
        }
        if (!CanSell)
        {
            ToastControl.Instance?.ShowAlertByHeaderAndMsj(StableTexts.LastHorse, true);
            return;
        }
        var credit = sellCost;
        _busy = true;
        ToastControl.Instance?.ShowLoading();
        api.Request(ApiRoutes.DeleteHorseById, [new RequestFeilds("id", Text(horse.Id))],
            _ =>
            {
                Done();
                ToastControl.Instance?.ShowMiniGreenAlert(StableTexts.Sold, SoldColor);
                if (ChipsControl.InstanceOrNull is { } chips)
                {
                    chips.AddChipsWithUpdate(credit);
                }
                else
                {
                    ChipsControl.AddChips(credit);
                }
                if (HorsesManager.InstanceOrNull is { } manager)
                {
                    manager.RemoveHorseWithUpdate(horse);
                }
                else
                {
                    HorsesManager.RemoveHorse(horse);
                }
                currentHorse = null;
                currentHorseInfo = null;
                if (!IsDestroyed)
                {
                    OnClickClose();
                }
            },
            _ => Done(),
            true, NetworkRequest.DefaultTimeOut);
    }

    // The tab bar stays up beside this card, and its views do not all close it: a view that takes
    // the card's place on the right (or the whole screen) sends it away, so two cards never overlap.
    protected override void LateUpdate()
    {
        if (ViewControl.InstanceOrNull is not { } v)
        {
            return;
        }
        foreach (var other in (ReadOnlySpan<Node?>)[v.horseShopPanel, v.unaachShopPanel, v.marketPanel, v.competitionPanel, v.selectRaceAgePanel, v.shagaiShop])
        {
            if (other is { ActiveSelf: true })
            {
                v.Hide(Node);
                return;
            }
        }
    }

    /// <summary>Back to the menu, and the camera back to the hitching line.</summary>
    public void OnClickClose()
    {
        if (ViewControl.InstanceOrNull is { } view)
        {
            view.BackToMain(Node);
        }
        else
        {
            Node.SetActive(false);
        }
    }

    private void Done()
    {
        _busy = false;
        ToastControl.Instance?.HideLoading();
    }

    private static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
