using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>
/// The presentation assets the race and the stable look up: a colour per race slot, coats by
/// number (clamped), horse icons by age class and coat, rider outfits by index (modulo), and
/// players' pictures. A scene singleton; its tables are the scene's data.
/// </summary>
public sealed class ResourceControl : Singleton<ResourceControl>
{
    private readonly Dictionary<(int Age, int Zus), ArtPicture> _icons = [];
    private List<ArtPicture>? _avatars;
    private ArtPicture? _none;

    /// <summary>Sixteen clearly different colours, one per race slot.</summary>
    public List<Color> slotColors =
    [
        Color.FromHex("#E6194B"), Color.FromHex("#3CB44B"), Color.FromHex("#FFE119"), Color.FromHex("#4363D8"),
        Color.FromHex("#F58231"), Color.FromHex("#911EB4"), Color.FromHex("#42D4F4"), Color.FromHex("#F032E6"),
        Color.FromHex("#BFEF45"), Color.FromHex("#FABED4"), Color.FromHex("#469990"), Color.FromHex("#DCBEFF"),
        Color.FromHex("#9A6324"), Color.FromHex("#FFFAC8"), Color.FromHex("#800000"), Color.FromHex("#000075"),
    ];

    public List<HorseZus> horseZus = [.. HorseCoats.All];

    public List<Material> unaachClothMaterials = [.. UnaachOutfits.All];

    /// <summary>The colour of race slot <paramref name="index"/> (wrapping past the sixteenth).</summary>
    public Color GetSlotColor(int index) => slotColors[Wrap(index, slotColors.Count)];

    /// <summary>Coat <paramref name="n"/>: below 0 the first coat, past the end the last.</summary>
    public HorseZus GetHorseZus(int n) => horseZus[Math.Clamp(n, 0, horseZus.Count - 1)];

    /// <summary>Outfit <paramref name="i"/>, modulo the number of outfits.</summary>
    public Material GetUnaachClothMaterial(int i) => unaachClothMaterials[Wrap(i, unaachClothMaterials.Count)];

    /// <summary>The icon of a horse of an age class and coat (age class 4 has its own set).</summary>
    public ArtPicture GetHorseIcon(int age, int zus)
    {
        age = Math.Clamp(age, 0, HorseModel.HORSE_SCALE.Length - 1);
        zus = Math.Clamp(zus, 0, horseZus.Count - 1);
        if (!_icons.TryGetValue((age, zus), out var icon))
        {
            icon = HorseIcons.Draw(age, horseZus[zus]);
            _icons[(age, zus)] = icon;
        }
        return icon;
    }

    /// <summary>The built-in profile pictures players can pick.</summary>
    public IReadOnlyList<ArtPicture> localProSprites => _avatars ??= [.. Enumerable.Range(0, Avatars.Count).Select(Avatars.Draw)];

    /// <summary>The picture of a player who has none.</summary>
    public ArtPicture defaultNone => _none ??= Avatars.DefaultNone();

    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}
