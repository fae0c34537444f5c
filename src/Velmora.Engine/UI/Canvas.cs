using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// The root of an interface: a 1920 × 1080 reference canvas scaled to fit the screen and widened
/// (or heightened) to fill it, so anchored widgets reach the real edges at any window shape.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1920;
    public const float ReferenceHeight = 1080;

    /// <summary>Canvases draw in ascending order; later ones are on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight) =>
        Math.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);

    /// <summary>The canvas's own size in canvas units: the reference, widened to the screen's shape.</summary>
    public static Vector2 SizeFor(int screenWidth, int screenHeight)
    {
        var s = ScaleFor(screenWidth, screenHeight);
        return new Vector2(screenWidth / s, screenHeight / s);
    }
}
