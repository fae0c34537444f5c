using Velmora.Engine.UI;

namespace Velmora.Game.Art;

/// <summary>
/// The built-in avatars as interface pictures: the riders of <see cref="Avatars"/>, one per hat and
/// colour, and the grey one for a picture that cannot be had. Made once and shared.
/// </summary>
public static class AvatarArt
{
    private static readonly Lazy<Sprite[]> s_all = new(() => [.. Enumerable.Range(0, Avatars.Count).Select(i => ToSprite(Avatars.Draw(i)))]);
    private static readonly Lazy<Sprite> s_none = new(() => ToSprite(Avatars.DefaultNone()));

    public static int Count => Avatars.Count;

    public static Sprite[] All() => s_all.Value;

    public static Sprite None() => s_none.Value;

    public static Sprite ToSprite(ArtPicture picture) => new(picture.Name, picture.Width, picture.Height, picture.Rgba);
}
