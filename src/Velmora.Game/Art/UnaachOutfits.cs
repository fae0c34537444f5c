using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>
/// The rider's outfit materials: the colour of the robe (deel), of its sash and trims, of the
/// skin and of the leather (boots, fur). Every part of the rider's body and hat wears the one
/// material; its vertex masks pick the colour.
/// </summary>
public static class UnaachOutfits
{
    private static readonly Lazy<Material[]> s_all = new(Build);

    public static IReadOnlyList<Material> All => s_all.Value;

    /// <summary>Outfit <paramref name="index"/>, wrapping round the table (negative counts back from the end).</summary>
    public static Material Get(int index)
    {
        var n = All.Count;
        return All[((index % n) + n) % n];
    }

    private static Material[] Build() =>
    [
        Outfit("blue", "#2456B8", "#F2B632"),
        Outfit("red", "#B82A2A", "#F2D04A"),
        Outfit("green", "#2E8A4C", "#F0C43A"),
        Outfit("orange", "#E07A1E", "#2A5AB8"),
        Outfit("purple", "#6A3A9C", "#F2B632"),
        Outfit("yellow", "#E8BE2A", "#C23030"),
        Outfit("turquoise", "#1E9AA8", "#F4E8C8"),
        Outfit("magenta", "#B02C78", "#F2C03A"),
        Outfit("white", "#E8E4DA", "#2456B8"),
        Outfit("navy", "#1C2C5C", "#E04A2A"),
    ];

    private static Material Outfit(string name, string robe, string sash) => new("outfit " + name)
    {
        Mode = MaterialMode.Masked,
        Color = Color.FromHex(robe),
        SecondaryColor = Color.FromHex(sash),
        MarkColor = Color.FromHex("#D9A57E"),
        AccentColor = Color.FromHex("#3A2418"),
        Sheen = 0.12f,
        // One-sided: the body and hats are closed shapes, and the few single sheets (hat
        // ribbons) carry back faces of their own.
    };
}
