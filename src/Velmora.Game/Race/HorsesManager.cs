using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Art;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Race;

/// <summary>
/// The player's stable: the copy kept in the device store (static, usable from any scene), and in
/// the main menu the working list drawn on the hitching line, a page of <see cref="pagingValue"/>
/// horses at a time, refreshed from the server when asked to or when the store has none.
/// </summary>
public sealed class HorsesManager : Singleton<HorsesManager>
{
    public static IReadOnlyList<string> HORSE_AGE_NAMES => GameData.Games.HorseNames;

    public static readonly float[] HORSE_SCALE = HorseModel.HORSE_SCALE;

    /// <summary>What the player is told when a race needs an age class the stable lacks.</summary>
    public static readonly string[] NOT_HAVE_AGEs =
    [
        "Танд 'Даага' байхгүй байна.",
        "Танд 'Шүдлэн' байхгүй байна.",
        "Танд 'Хязаалан' байхгүй байна.",
        "Танд 'Соёолон' байхгүй байна.",
        "Танд 'Азарга' байхгүй байна.",
        "Танд 'Их Нас' байхгүй байна.",
    ];

    public Horses? LOADED_HORSES;
    public int pagingIndex;
    public int pagingValue = 5;

    public UyaaMod? uyaaMod;

    /// <summary>Holds both paging arrows; shown only when the stable fills more than one page.</summary>
    public Node? pagingButtons;
    public Button? nextButton;
    public Button? prevButton;

    private bool _fetching;

    // Once the server has said the stable is empty, an empty line is what there is to show.
    private bool _serverSaidEmpty;

    /// <summary>The stored stable (null when none is stored); setting it stores it.</summary>
    public static Horses? HORSES
    {
        get => WireJson.TryDeserialize<Horses>(PrefsCont.GetString(LocalKeys.HORSES, ""));
        set
        {
            if (value is null)
            {
                ClearHorses();
                return;
            }
            PrefsCont.SetString(LocalKeys.HORSES, WireJson.Serialize(value));
        }
    }

    public static void ClearHorses() => PrefsCont.DeleteKey(LocalKeys.HORSES);

    /// <summary>
    /// Adds a horse to the stored stable. One it already holds (the same id) is not added again:
    /// signing in again hands out the same starting horse.
    /// </summary>
    public static void AddHorse(Horse horse)
    {
        var stable = HORSES ?? new Horses();
        if (stable.List.Any(h => h.Id == horse.Id))
        {
            return;
        }
        stable.List.Add(horse);
        HORSES = stable;
    }

    public static void RemoveHorse(Horse horse)
    {
        var stable = HORSES ?? new Horses();
        stable.List.RemoveAll(h => h.Id == horse.Id);
        HORSES = stable;
    }

    /// <summary>Gives the stored horse with <paramref name="horse"/>'s id its name.</summary>
    public static void ChangeHorseName(Horse horse)
    {
        var stable = HORSES ?? new Horses();
        for (var i = 0; i < stable.List.Count; i++)
        {
            if (stable.List[i].Id == horse.Id)
            {
                stable.List[i] = stable.List[i] with { Name = horse.Name };
            }
        }
        HORSES = stable;
    }

    public static bool HaveAgeHorses(int age) => HORSES?.List.Any(h => h.Age == age) == true;

    public static List<Horse> GetHorsesByAge(int age) => HORSES?.List.Where(h => h.Age == age).ToList() ?? [];

    /// <summary>
    /// Forgets the horse last picked for each age class (on sign-in and backup restore); the
    /// picker before a race keeps those keys.
    /// </summary>
    public static void ClearLastSelectedHorse()
    {
        for (var age = 0; age < HORSE_AGE_NAMES.Count; age++)
        {
            PrefsCont.DeleteKey(LocalKeys.LastSelectedHorse(age));
        }
    }

    public void AddHorseWithUpdate(Horse horse)
    {
        AddHorse(horse);
        ReloadFromStore();
    }

    public void RemoveHorseWithUpdate(Horse horse)
    {
        RemoveHorse(horse);
        ReloadFromStore();
    }

    /// <summary>
    /// Renames the stored horse and the working copy alike, so the next page drawn shows the new
    /// name; the line is not redrawn (its plate is given the name by the caller).
    /// </summary>
    public void ChangeHorseNameWithUpdate(Horse horse)
    {
        ChangeHorseName(horse);
        LOADED_HORSES = HORSES;
    }

    /// <summary>Turns the line to the page holding <paramref name="horse"/> (a new one, just bought).</summary>
    public void ShowHorse(Horse horse)
    {
        var at = LOADED_HORSES?.List.FindIndex(h => h.Id == horse.Id) ?? -1;
        if (at < 0 || at / pagingValue == pagingIndex)
        {
            return;
        }
        pagingIndex = at / pagingValue;
        InitHorses(LOADED_HORSES);
    }

    /// <summary>Stores, keeps and draws a stable.</summary>
    public void SetHorses(Horses horses)
    {
        HORSES = horses;
        LOADED_HORSES = horses;
        InitHorses(horses);
    }

    protected override void Start()
    {
        LOADED_HORSES = HORSES;
        InitHorses(LOADED_HORSES);
        if (GameData.Common.isHorseSync)
        {
            GameData.Common.isHorseSync = false;
            GetAllHorsesFromServer();
        }
    }

    /// <summary>Draws the current page of <paramref name="horses"/>, or fetches the stable when there is none.</summary>
    public void InitHorses(Horses? horses)
    {
        if (horses is null || horses.List.Count == 0)
        {
            ShowPage([]);
            SetArrows(0);
            if (!_serverSaidEmpty)
            {
                GetAllHorsesFromServer();
            }
            return;
        }
        // A stable that shrank below the page shown goes back to its last page.
        var lastPage = (horses.List.Count - 1) / pagingValue;
        pagingIndex = Math.Clamp(pagingIndex, 0, lastPage);
        ShowPage([.. horses.List.Skip(pagingIndex * pagingValue).Take(pagingValue)]);
        SetArrows(horses.List.Count);
    }

    public void GetAllHorsesFromServer()
    {
        // One fetch at a time: a first sign-in on a new device both lacks a stable and asks for one.
        if (_fetching || NetworkRequest.Instance is not { } api)
        {
            return;
        }
        _fetching = true;
        ToastControl.Instance?.ShowLoading();
        api.Request(ApiRoutes.GetHorsesByUserId, [new RequestFeilds("user_id", GameData.AUTHENT.USER_ID)], GetHorsesSuccess, GetHorsesFailed, true, NetworkRequest.DefaultTimeOut);
    }

    private void GetHorsesSuccess(string data)
    {
        _fetching = false;
        if (IsDestroyed)
        {
            return;
        }
        Log.Write("GetHorsesSuccess: " + data);
        ToastControl.Instance?.HideLoading();
        var horses = WireJson.TryDeserialize<Horses>(data) ?? new Horses();
        _serverSaidEmpty = horses.List.Count == 0;
        SetHorses(horses);
    }

    private void GetHorsesFailed(int code)
    {
        _ = code;
        _fetching = false;
        if (!IsDestroyed)
        {
            ToastControl.Instance?.HideLoading();
        }
    }

    public void OnClickNextUyaaBtn()
    {
        pagingIndex++;
        InitHorses(LOADED_HORSES);
    }

    public void OnClickPrevUyaaBtn()
    {
        pagingIndex = Math.Max(0, pagingIndex - 1);
        InitHorses(LOADED_HORSES);
    }

    private void ReloadFromStore()
    {
        LOADED_HORSES = HORSES;
        InitHorses(LOADED_HORSES);
    }

    private void ShowPage(List<Horse> page) => uyaaMod?.InitHorses(page);

    private void SetArrows(int count)
    {
        pagingButtons?.SetActive(count > pagingValue);
        if (nextButton is not null)
        {
            nextButton.Interactable = count > (pagingIndex + 1) * pagingValue;
        }
        if (prevButton is not null)
        {
            prevButton.Interactable = pagingIndex > 0;
        }
    }
}
