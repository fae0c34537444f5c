/*
 * Keeps the palette that the scene builders pass to SceneKit, set once when the type is
 * initialised and read-only afterwards, so a changed value reaches every control built with that
 * field.
 */
using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>The game's colours: steppe sky blue, gold, felt cream, deel red and earth brown.</summary>
internal static class Theme
{
    public static readonly Color SkyTop = Color.FromHex("#2C5FA8");
    public static readonly Color SkyHorizon = Color.FromHex("#F3D9A4");
    public static readonly Color Steppe = Color.FromHex("#7FA650");
    public static readonly Color SteppeDark = Color.FromHex("#557D34");
    public static readonly Color HillFar = Color.FromHex("#8AA7B8");
    public static readonly Color HillNear = Color.FromHex("#6E9A4A");
    public static readonly Color Sun = Color.FromHex("#FFF1C4");
    public static readonly Color Gold = Color.FromHex("#F2B632");
    public static readonly Color GoldDark = Color.FromHex("#C98A12");
    public static readonly Color Red = Color.FromHex("#C4372F");
    public static readonly Color Blue = Color.FromHex("#1F4F8F");
    public static readonly Color Cream = Color.FromHex("#FFF6E3");
    /// <summary>
    /// In the alert cards this fills the second button, lettered in InkSoft, beside a Gold main
    /// button.
    /// </summary>
    public static readonly Color CreamEdge = Color.FromHex("#E7D2A8");
    public static readonly Color Ink = Color.FromHex("#3A2A1C");
    public static readonly Color InkSoft = Color.FromHex("#6B5842");
    public static readonly Color Stone = Color.FromHex("#8C8F94");
    /// <summary>
    /// Black at 45 percent opacity, so what lies behind still shows through; the alpha is why it is
    /// built from components.
    /// </summary>
    public static readonly Color Shadow = new(0, 0, 0, 0.45f);
}
