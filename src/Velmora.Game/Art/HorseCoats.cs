/*
 * Turns ten rows of hex colours and pattern numbers into coats, each a bundle of one body material
 * and two hair materials. The table is built as a whole the first time a coat is asked for, and
 * every later lookup reads that same array. Row position is the coat number, so a lookup is a
 * clamp followed by an index.
 */
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>The coat table: the coats of steppe horses, in coat-number order.</summary>
public static class HorseCoats
{
    private static readonly Lazy<HorseZus[]> s_table = new(Build);

    public static IReadOnlyList<HorseZus> All => s_table.Value;

    /// <summary>The coat for a number, clamped to the table (below 0 the first, past the end the last).</summary>
    public static HorseZus Get(int zus) => All[Math.Clamp(zus, 0, All.Count - 1)];

    /// <summary>
    /// Inserting or reordering rows renumbers the coats after them, so a new coat belongs at the
    /// end. With ten rows, Get(3) gives "Саарал", while Get(12) clamps to 9 and gives "Бор".
    /// </summary>
    private static HorseZus[] Build() =>
    [
        Coat("Хээр", "#5E2E16", points: "#1C1410", hair: "#16110E", blaze: false, socks: false),
        Coat("Зээрд", "#A6522A", points: "#96492A", hair: "#8A4424", blaze: true, socks: false),
        Coat("Хар", "#2B2524", points: "#1E1A19", hair: "#121010", blaze: false, socks: false),
        Coat("Саарал", "#9A9A96", points: "#5E5E5C", hair: "#DAD8D2", blaze: false, socks: false, patch: "#D8D8D4", patchAmount: 0.75f, patchScale: 7f, sharpness: 0.35f),
        Coat("Шарга", "#C59A5B", points: "#2A1E16", hair: "#231A14", blaze: false, socks: false),
        Coat("Хонгор", "#C98E45", points: "#B98240", hair: "#EEDDB8", blaze: true, socks: true),
        Coat("Цагаан", "#E6E2DA", points: "#CFCBC3", hair: "#F2EFEA", blaze: false, socks: false),
        Coat("Алаг", "#2A2321", points: "#211B19", hair: "#D8D4CC", blaze: true, socks: true, patch: "#ECE8E0", patchAmount: 0.62f, patchScale: 1.5f, sharpness: 0.92f),
        Coat("Халтар", "#4A2D1C", points: "#1A1310", hair: "#17110D", blaze: true, socks: true),
        Coat("Бор", "#7C6A5C", points: "#3A302A", hair: "#2E2622", blaze: false, socks: false, patch: "#A49484", patchAmount: 0.5f, patchScale: 12f, sharpness: 0.2f),
    ];

    /// <summary>
    /// Rows without a patch colour keep patchAmount at 0, and their PatchColor falls back to white.
    /// </summary>
    private static HorseZus Coat(string name, string body, string points, string hair, bool blaze, bool socks,
        string? patch = null, float patchAmount = 0, float patchScale = 1.5f, float sharpness = 0.9f)
    {
        // Blaze and socks share one off-white and are switched by its alpha, 1 or 0; HorseIcons
        // reads the blaze back by testing MarkColor.A.
        var coat = new Material(name)
        {
            Mode = MaterialMode.Masked,
            Color = Color.FromHex(body),
            SecondaryColor = Color.FromHex(points),
            MarkColor = new Color(0.95f, 0.94f, 0.9f, blaze ? 1f : 0f),
            AccentColor = new Color(0.95f, 0.94f, 0.9f, socks ? 1f : 0f),
            PatchColor = patch is null ? Color.White : Color.FromHex(patch),
            PatchAmount = patchAmount,
            PatchScale = patchScale,
            PatchSharpness = sharpness,
            Sheen = 0.35f,
        };
        // Double-sided because HorseHairMesh builds its strands as flat ribbons without back faces
        // of their own.
        var hairMaterial = new Material(name + " hair") { Color = Color.FromHex(hair), Sheen = 0.15f, DoubleSided = true };
        // The brighter hair is a clone, so raising its sheen to 0.3 leaves the plain hair at 0.15.
        var high = hairMaterial.Clone(name + " hair high");
        high.Sheen = 0.3f;
        return new HorseZus(name, coat, hairMaterial, high);
    }
}
