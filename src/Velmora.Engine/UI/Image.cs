namespace Velmora.Engine.UI;

/// <summary>A coloured (or pictured) rectangle.</summary>
public sealed class Image : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The name of the picture drawn in the rectangle; null draws the plain colour.</summary>
    public string? Sprite { get; set; }
}
