namespace Velmora.Rules.Shop;

/// <summary>What a product gives when paid.</summary>
public enum ProductKind
{
    Chips,
    Vip,
    Equipment,
}

/// <summary>One product of the shop: its id, its price in tögrög and what it gives.</summary>
public sealed record Product(string Id, int Price, ProductKind Kind, int Chips = 0, int VipDays = 0);

/// <summary>
/// The shop's products as the backend sells them by default and the client's tiles show them. The
/// backend's settings may change prices or add products; the ids are what both sides agree on.
/// Equipment ids hold "bow" or "cloth", which is how a paid one is routed to the equipment shop: bow
/// tile i is "bow_" + i and outfit tile i is "cloth_" + (i + 1); bow 0 and outfit 0 ("cloth_1") are
/// everyone's and never sold.
/// </summary>
public static class Products
{
    public const string BowPrefix = "bow_";
    public const string ClothPrefix = "cloth_";

    public static readonly IReadOnlyList<Product> Defaults =
    [
        new("chips_5000", 1000, ProductKind.Chips, Chips: 5000),
        new("chips_15000", 2500, ProductKind.Chips, Chips: 15000),
        new("chips_50000", 7000, ProductKind.Chips, Chips: 50000),
        new("chips_150000", 18000, ProductKind.Chips, Chips: 150000),
        new("vip_30", 9900, ProductKind.Vip, VipDays: 30),
        new("bow_1", 3000, ProductKind.Equipment),
        new("bow_2", 5000, ProductKind.Equipment),
        new("bow_3", 8000, ProductKind.Equipment),
        new("cloth_2", 3000, ProductKind.Equipment),
        new("cloth_3", 5000, ProductKind.Equipment),
        new("cloth_4", 8000, ProductKind.Equipment),
    ];

    public static Product? Find(string id) => Defaults.FirstOrDefault(p => p.Id == id);

    /// <summary>Whether a paid product is equipment, and which kind, by the rule both sides use.</summary>
    public static bool IsCloth(string id) => id.Contains("cloth", StringComparison.Ordinal);

    public static bool IsBow(string id) => !IsCloth(id) && id.Contains("bow", StringComparison.Ordinal);
}
