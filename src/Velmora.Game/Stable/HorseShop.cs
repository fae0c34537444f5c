using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Art;
using Velmora.Game.Economy;
using Velmora.Game.Race;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;
using Velmora.Rules.Stable;

namespace Velmora.Game.Stable;

/// <summary>
/// The horse shop: an age class and a coat chosen on the preview horse, and the purchase, checked
/// against the player's chips before it is asked for. The backend charges its own price; the
/// client lowers its balance by the same table once the backend has said yes.
/// </summary>
public sealed class HorseShop : Behaviour
{
    public const int DefaultAge = 3;
    public const int DefaultZus = 1;

    /// <summary>The age class the shop opens on next, when another panel sent the player here for it (kept per run).</summary>
    public static int? PreselectedAge
    {
        get => Core.ProcessState.Get<Preselection>().Age;
        set => Core.ProcessState.Get<Preselection>().Age = value;
    }

    private sealed class Preselection
    {
        public int? Age { get; set; }
    }

    public int[] ageCosts = [.. HorsePrices.Buy];

    public int currentAge = DefaultAge;
    public int currentZusIndex = DefaultZus;

    public List<Button> ageButtons = [];
    public Color selectedColor = Color.FromHex("#F2B632");
    public Color normalColor = Color.FromHex("#E7D2A8");

    public HorseInUyaa? preview;
    public HorseMaterial? coatSamples;
    public Label? priceTxt;
    public Label? zusNameTxt;
    public Label? ageNameTxt;
    public Button? buyBtn;

    private bool _buying;

    public static int ZusCount => ResourceControl.InstanceOrNull?.horseZus.Count ?? HorseCoats.All.Count;

    /// <summary>What the shop asks for a horse of an age class (the nearest class for one outside them).</summary>
    public static int GetHorseCostByAge(int age) => HorsePrices.BuyPrice(Math.Clamp(age, 0, HorsePrices.AgeCount - 1));

    public bool IsBuying => _buying;

    protected override void OnEnable()
    {
        if (PreselectedAge is { } age)
        {
            PreselectedAge = null;
            currentAge = Math.Clamp(age, 0, HorsePrices.AgeCount - 1);
        }
        SelectAge(currentAge);
    }

    public void SelectAge(int age)
    {
        age = Math.Clamp(age, 0, HorsePrices.AgeCount - 1);
        if (currentAge < ageButtons.Count)
        {
            Paint(ageButtons[currentAge], normalColor);
        }
        currentAge = age;
        if (age < ageButtons.Count)
        {
            Paint(ageButtons[age], selectedColor);
        }
        if (priceTxt is not null)
        {
            priceTxt.Text = ageCosts[age].ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }
        if (ageNameTxt is not null)
        {
            ageNameTxt.Text = HorsesManager.HORSE_AGE_NAMES[age];
        }
        Dress();
    }

    public void OnClickNextZus() => SelectZus(currentZusIndex + 1);

    public void OnClickPrevZus() => SelectZus(currentZusIndex - 1);

    /// <summary>Picks a coat; numbers past either end wrap round.</summary>
    public void SelectZus(int zus)
    {
        var count = ZusCount;
        currentZusIndex = ((zus % count) + count) % count;
        Dress();
    }

    public void OnClickBuy()
    {
        // One purchase at a time: a second press while the first is answered would buy twice.
        if (_buying)
        {
            return;
        }
        var age = currentAge;
        var zus = currentZusIndex;
        var price = ageCosts[age];
        if (!ChipsControl.IsCanBuy(price))
        {
            ToastControl.Instance?.ShowChipNotEnought(StableTexts.NotEnoughChips);
            return;
        }
        if (NetworkRequest.Instance is not { } api)
        {
            return;
        }
        InsertHorseToDb(api, age, zus, price);
    }

    private void InsertHorseToDb(NetworkRequest api, int age, int zus, int price)
    {
        _buying = true;
        var name = HorseNameRule.ForOwner(GameData.AUTHENT.USERNAME);
        ToastControl.Instance?.ShowLoading();
        api.Request(ApiRoutes.InsertHorse,
            [new RequestFeilds("name", name), new RequestFeilds("age", Text(age)), new RequestFeilds("zus", Text(zus))],
            data => Bought(data, name, age, zus, price),
            _ =>
            {
                _buying = false;
                ToastControl.Instance?.HideLoading();
            },
            true, NetworkRequest.DefaultTimeOut);
    }

    private void Bought(string data, string name, int age, int zus, int price)
    {
        _buying = false;
        ToastControl.Instance?.HideLoading();
        // The backend has charged the price: the local balance follows it whatever else happens.
        if (ChipsControl.InstanceOrNull is { } chips)
        {
            chips.UseChips(price);
        }
        else
        {
            ChipsControl.AddChips(-price);
        }
        var manager = HorsesManager.InstanceOrNull;
        if (WireJson.TryDeserialize<Horse>(data) is not { Id: > 0 } made)
        {
            // A horse without its id cannot be renamed or sold: the stable is read again instead.
            manager?.GetAllHorsesFromServer();
            return;
        }
        var horse = made with { Age = age, Name = name, Zus = zus };
        if (manager is not null)
        {
            manager.AddHorseWithUpdate(horse);
            manager.ShowHorse(horse);
        }
        else
        {
            HorsesManager.AddHorse(horse);
        }
        ToastControl.Instance?.ShowSuccess(StableTexts.HorseAdded);
    }

    private void Dress()
    {
        if (preview is not null)
        {
            // The same stance for every choice, so the horse on offer does not shift as they change.
            preview.Random = new Random(41);
            preview.Init(new Horse { Age = currentAge, Zus = currentZusIndex, Name = "" });
        }
        if (zusNameTxt is not null)
        {
            zusNameTxt.Text = (ResourceControl.InstanceOrNull?.GetHorseZus(currentZusIndex) ?? HorseCoats.Get(currentZusIndex)).Name;
        }
        coatSamples?.Mark(currentZusIndex);
    }

    private static void Paint(Button button, Color color)
    {
        if (button.Node.GetComponent<Image>() is { } image)
        {
            image.Color = color;
        }
        button.SetBaseColor(color);
    }

    private static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
