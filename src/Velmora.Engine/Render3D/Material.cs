namespace Velmora.Engine.Render3D;

/// <summary>How the one lit shader treats a material.</summary>
public enum MaterialMode
{
    /// <summary>Vertex colour × <see cref="Material.Color"/>, lit by sun and sky.</summary>
    Lit = 0,

    /// <summary>Vertex colour × colour, no lighting (soft shadows, glows); still fogged.</summary>
    Unlit = 1,

    /// <summary>
    /// The vertex colour is a mask that picks among the material's colours, so one mesh wears many
    /// looks (a horse's coats, a rider's outfits). Red blends towards
    /// <see cref="Material.SecondaryColor"/> (a horse's dark points, a robe's sash), green towards
    /// <see cref="Material.MarkColor"/> by its alpha (white markings, skin), a lowered alpha towards
    /// <see cref="Material.AccentColor"/> by its alpha (socks, boots), and blue darkens (shading
    /// baked into the model). Patches of <see cref="Material.PatchColor"/> come from a noise over
    /// the rest pose, so they stay put on a moving body. Vertices whose texture coordinate u is
    /// <see cref="MaskedVertex.LiteralU"/> keep their own colour (a saddle on a horse, a whip in a hand), so
    /// they need no draw of their own.
    /// </summary>
    Masked = 2,

    /// <summary>Round, soft-edged billboards (dust, sand) lit only by the sky.</summary>
    Particle = 3,
}

/// <summary>Texture coordinates that mark a vertex of a masked mesh as keeping its own colour.</summary>
public static class MaskedVertex
{
    public static readonly System.Numerics.Vector2 LiteralU = new(2, 0);
}

/// <summary>What a surface looks like. Materials are shared freely: changing one changes every user.</summary>
public sealed class Material(string name)
{
    private static int s_ids;

    public string Name { get; } = name;

    /// <summary>A number unique to this material, by which the drawing pass groups its draws.</summary>
    internal int SortId { get; } = Interlocked.Increment(ref s_ids);

    public MaterialMode Mode { get; set; } = MaterialMode.Lit;

    /// <summary>Main colour; its alpha multiplies the vertex alpha.</summary>
    public Color Color { get; set; } = Color.White;

    public Color SecondaryColor { get; set; } = Color.Black;

    public Color MarkColor { get; set; } = Color.White;

    public Color AccentColor { get; set; } = new(0, 0, 0, 0);

    public Color PatchColor { get; set; } = Color.White;

    /// <summary>0 for none; 1 covers about half of the body with patches.</summary>
    public float PatchAmount { get; set; }

    /// <summary>Patches per metre along the body.</summary>
    public float PatchScale { get; set; } = 1.5f;

    /// <summary>0 for soft dapples, 1 for hard-edged patches.</summary>
    public float PatchSharpness { get; set; } = 0.9f;

    /// <summary>Strength of the sun's highlight (a glossy coat, lacquered wood).</summary>
    public float Sheen { get; set; } = 0.1f;

    /// <summary>Blended over what is behind it and drawn after every opaque surface.</summary>
    public bool Transparent { get; set; }

    /// <summary>Both faces drawn (banners, flags, thin hair).</summary>
    public bool DoubleSided { get; set; }

    public Material Clone(string name) => new(name)
    {
        Mode = Mode,
        Color = Color,
        SecondaryColor = SecondaryColor,
        MarkColor = MarkColor,
        AccentColor = AccentColor,
        PatchColor = PatchColor,
        PatchAmount = PatchAmount,
        PatchScale = PatchScale,
        PatchSharpness = PatchSharpness,
        Sheen = Sheen,
        Transparent = Transparent,
        DoubleSided = DoubleSided,
    };

    public override string ToString() => Name;
}
