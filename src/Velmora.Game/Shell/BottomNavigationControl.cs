using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Settings;

namespace Velmora.Game.Shell;

/// <summary>
/// The menu's tab bar: the main view, competitions, the market, the horse shop, the rider shop and
/// one tab still being made. The coin market (7) opens the market with its coin page and counts as
/// the market's tab from then on. The competitions tab only shows against the production server.
/// </summary>
public sealed class BottomNavigationControl : Singleton<BottomNavigationControl>
{
    public const int MainTab = 0;
    public const int CompetitionTab = 1;
    public const int MarketTab = 2;
    public const int HorseShopTab = 3;
    public const int RiderShopTab = 4;
    public const int ComingTab = 5;
    public const int CoinMarket = 7;

    public Button[] buttons = [];
    public Color normalColor = Color.White;
    public Color selectedColor = Color.White;

    /// <summary>Opens the competition list in its panel; the competition work supplies it.</summary>
    public static Action? OpenCompetitionList
    {
        get => ShellHooks.Current.OpenCompetitionList;
        set => ShellHooks.Current.OpenCompetitionList = value;
    }

    /// <summary>The tab shown as selected; the main view's at start.</summary>
    public int Selected { get; private set; } = MainTab;

    protected override void Start()
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var index = i;
            buttons[i].AddListener(() => OnClickNavBtn(index));
        }
        if (buttons.Length > CompetitionTab)
        {
            buttons[CompetitionTab].Node.SetActive(NetworkRequest.IsReleased);
        }
        Colour(Selected);
    }

    public void OnClickNavBtn(int index)
    {
        Log.Write("OnClickNavBtn: " + index.ToString(CultureInfo.InvariantCulture));
        var view = ViewControl.Instance;
        var opened = true;
        switch (index)
        {
            case MainTab:
                view?.ShowMain();
                break;
            case CompetitionTab:
                view?.ShowCompPanel();
                OpenCompetitionList?.Invoke();
                break;
            case MarketTab:
                view?.ShowMarket(false);
                break;
            case CoinMarket:
                view?.ShowMarket(true);
                index = MarketTab;
                break;
            case HorseShopTab:
                view?.ShowHorseShop();
                break;
            case RiderShopTab:
                view?.ShowUnaachShop();
                break;
            case ComingTab:
                ComingSoon.ShowAlert();
                opened = false;
                break;
            default:
                opened = false;
                break;
        }
        // A tab that opened no view leaves the selection with the view still shown.
        if (opened)
        {
            Colour(index);
        }
        SoundManager.InstanceOrNull?.OnButtonClick();
    }

    private void Colour(int index)
    {
        Selected = index;
        for (var i = 0; i < buttons.Length; i++)
        {
            var color = i == index ? selectedColor : normalColor;
            var image = buttons[i].TargetImage ?? buttons[i].Node.GetComponent<Image>();
            if (image is not null)
            {
                image.Color = color;
            }
            // The button tints from its base colour, which would put the old colour back on the next frame.
            buttons[i].SetBaseColor(color);
        }
    }
}
