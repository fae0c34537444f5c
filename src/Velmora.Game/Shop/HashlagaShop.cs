using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;
using Velmora.Rules.Shop;

namespace Velmora.Game.Shop;

/// <summary>
/// The shooting equipment shop: bows and outfits, bought through the QR invoice and then equipped.
/// Ownership is one store flag per product id, and the server's list of paid items replaces it on
/// a sync. The first bow and the first outfit are everyone's: they are owned whatever the flags say,
/// so an equipped item that is no longer paid always has somewhere to fall back to.
/// </summary>
public sealed class HashlagaShop : Singleton<HashlagaShop>
{
    public const string CURRENT_CLOTH_INDEX_KEY = "CURRENT_CLOTH_INDEX";
    public const string CURRENT_BOW_INDEX_KEY = "CURRENT_BOW_INDEX";
    public const string GET_PAYED_HEREGSEL = ApiRoutes.GetPayedHeregsel;

    public List<HashlagaShopItem> characterItems = [];
    public List<Sprite> maleIcons = [];
    public List<Sprite> femaleIcons = [];
    public List<HashlagaShopItem> bowItems = [];
    public List<Sprite> bowIcons = [];
    public int[] clothCosts = [];
    public int[] bowCosts = [];
    public string clothItemPrefix = Products.ClothPrefix;
    public string bowItemPrefix = Products.BowPrefix;

    public readonly Dictionary<string, HashlagaShopItem> itemMap = new(StringComparer.Ordinal);

    private bool _syncing;

    public static int CURRENT_CLOTH_INDEX
    {
        get => PrefsCont.GetInt(CURRENT_CLOTH_INDEX_KEY, 0);
        set => PrefsCont.SetInt(CURRENT_CLOTH_INDEX_KEY, value);
    }

    public static int CURRENT_BOW_INDEX
    {
        get => PrefsCont.GetInt(CURRENT_BOW_INDEX_KEY, 0);
        set => PrefsCont.SetInt(CURRENT_BOW_INDEX_KEY, value);
    }

    /// <summary>Sets every tile up from the store and registers it under its product id.</summary>
    public void Init()
    {
        itemMap.Clear();
        SetUp(bowItems, bowIcons, bowCosts, isBow: true);
        SetUp(characterItems, maleIcons, clothCosts, isBow: false);
        Dress();
    }

    private void SetUp(List<HashlagaShopItem> tiles, List<Sprite> icons, int[] costs, bool isBow)
    {
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            tile.shop = this;
            tile.isBow = isBow;
            tile.Init(i, IsItemBought(tile.id, i), i < icons.Count ? icons[i] : null, i < costs.Length ? costs[i] : 0);
            itemMap[tile.id] = tile;
        }
    }

    /// <summary>Opening the shop brings ownership up to date with the server.</summary>
    protected override void OnEnable() => GetPayedHeregsels();

    public static bool IsItemBought(string id, int index) => index == 0 || PrefsCont.GetInt(id, 0) == 1;

    public static void ClearBought(string id) => PrefsCont.SetInt(id, 0);

    /// <summary>Records a paid item when no shop is there to show it.</summary>
    public static void StoreBought(string id) => PrefsCont.SetInt(id, 1);

    public void OnClickBuyItem(string id, string name) => QpayPayment.Instance?.Pay(id, name);

    /// <summary>A paid item: recorded, shown as owned and equipped.</summary>
    public void OnItemBought(string id)
    {
        var index = OnItemWasBought(id);
        if (index < 0)
        {
            return;
        }
        OnClickUse(index, itemMap[id].isBow);
    }

    /// <summary>Records an item as paid and shows it owned; its index, or -1 for an id no tile has.</summary>
    public int OnItemWasBought(string id)
    {
        if (!itemMap.TryGetValue(id, out var tile))
        {
            Log.Write("Unknown item: " + id);
            return -1;
        }
        Log.Write("SetItemBought: " + tile.index.ToString(CultureInfo.InvariantCulture));
        StoreBought(id);
        ItemBought(tile);
        return tile.index;
    }

    public void ItemBought(HashlagaShopItem tile) => tile.ItemBought();

    public void OnClickUse(int index, bool isBow)
    {
        var tiles = isBow ? bowItems : characterItems;
        if (index < 0 || index >= tiles.Count || !IsItemBought(tiles[index].id, index))
        {
            return;
        }
        var current = isBow ? CURRENT_BOW_INDEX : CURRENT_CLOTH_INDEX;
        if (current >= 0 && current < tiles.Count && current != index)
        {
            tiles[current].CancelCurrent();
        }
        if (isBow)
        {
            CURRENT_BOW_INDEX = index;
        }
        else
        {
            CURRENT_CLOTH_INDEX = index;
        }
        tiles[index].SetCurrent();
    }

    public void GetPayedHeregsels()
    {
        if (_syncing || NetworkRequest.Instance is not { } api)
        {
            return;
        }
        _syncing = true;
        ToastControl.Instance?.ShowLoading();
        // Sent with the bearer token: the list is the signed-in player's own, and nobody else's.
        api.Request(GET_PAYED_HEREGSEL, [new RequestFeilds("user_id", GameData.AUTHENT.USER_ID)],
            data =>
            {
                _syncing = false;
                GetPayedSuccess(data);
            },
            _ =>
            {
                // The stored ownership stays as it was; the failure has its alert.
                _syncing = false;
                ToastControl.Instance?.HideLoading();
            },
            true, NetworkRequest.DefaultTimeOut);
    }

    public void GetPayedSuccess(string data)
    {
        Log.Write("GetPayedSuccess: " + data);
        ToastControl.Instance?.HideLoading();
        if (WireJson.TryDeserialize<HeregselResponses>(data) is not { } paid)
        {
            // An answer that cannot be read says nothing about ownership: it is left as it was.
            ToastControl.Instance?.ShowMiniGreenAlert(Velmora.Game.Shell.ResultCodeTexts.Fallback, Scenes.Theme.Red);
            return;
        }
        for (var i = 0; i < characterItems.Count; i++)
        {
            ClearBought(clothItemPrefix + (i + 1).ToString(CultureInfo.InvariantCulture));
        }
        for (var i = 0; i < bowItems.Count; i++)
        {
            ClearBought(bowItemPrefix + i.ToString(CultureInfo.InvariantCulture));
        }
        var clothPaid = CURRENT_CLOTH_INDEX == 0;
        var bowPaid = CURRENT_BOW_INDEX == 0;
        foreach (var item in paid.Datas)
        {
            if (item?.ProdId is not { Length: > 0 } id)
            {
                continue;
            }
            if (Products.IsCloth(id))
            {
                var index = OnItemWasBought(id);
                clothPaid |= index >= 0 && index == CURRENT_CLOTH_INDEX;
            }
            else if (Products.IsBow(id))
            {
                var index = OnItemWasBought(id);
                bowPaid |= index >= 0 && index == CURRENT_BOW_INDEX;
            }
        }
        if (!clothPaid)
        {
            CURRENT_CLOTH_INDEX = 0;
        }
        if (!bowPaid)
        {
            CURRENT_BOW_INDEX = 0;
        }
        Dress();
    }

    /// <summary>Every tile's look from the store: not owned, owned, or equipped.</summary>
    public void Dress()
    {
        Dress(bowItems, CURRENT_BOW_INDEX);
        Dress(characterItems, CURRENT_CLOTH_INDEX);
    }

    private static void Dress(List<HashlagaShopItem> tiles, int current)
    {
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (!IsItemBought(tile.id, i))
            {
                tile.ItemNotBought();
                continue;
            }
            tile.ItemBought();
            if (i == current)
            {
                tile.SetCurrent();
            }
            else
            {
                tile.CancelCurrent();
            }
        }
    }
}
