using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>A coat: the body's material and the hair's (mane, tail, tied hair).</summary>
public sealed class HorseZus(string name, Material horseMaterial, Material hairMaterial, Material hairMaterialHigh)
{
    /// <summary>The coat's Mongolian name.</summary>
    public string Name { get; } = name;

    public Material horseMaterial { get; } = horseMaterial;

    public Material hairMaterial { get; } = hairMaterial;

    /// <summary>The hair for close views; the same look with more sheen.</summary>
    public Material hairMaterialHigh { get; } = hairMaterialHigh;

    /// <summary>The colour a picture of the horse uses for the body.</summary>
    public Color BodyColor => horseMaterial.Color;

    public override string ToString() => Name;
}
