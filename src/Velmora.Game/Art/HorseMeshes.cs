using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>
/// The horse's meshes, built once and shared by every horse (they differ only in materials).
/// </summary>
public static class HorseMeshes
{
    private static readonly Lazy<Mesh> s_body = new(HorseBodyMesh.Build);
    private static readonly Lazy<Mesh> s_tack = new(HorseTackMesh.Build);
    private static readonly Lazy<Mesh> s_tail = new(HorseHairMesh.Tail);
    private static readonly Lazy<Mesh> s_mane = new(HorseHairMesh.NormalMane);
    private static readonly Lazy<Mesh> s_stallionMane = new(HorseHairMesh.StallionMane);
    private static readonly Lazy<Mesh> s_forelock = new(HorseHairMesh.Forelock);
    private static readonly Lazy<Mesh> s_tied = new(HorseHairMesh.TiedHair);
    private static readonly Lazy<Mesh> s_shadow = new(HorseHairMesh.Shadow);

    public static Mesh Body => s_body.Value;

    public static Mesh Tack => s_tack.Value;

    public static Mesh Tail => s_tail.Value;

    public static Mesh Mane => s_mane.Value;

    public static Mesh StallionMane => s_stallionMane.Value;

    public static Mesh Forelock => s_forelock.Value;

    public static Mesh TiedHair => s_tied.Value;

    public static Mesh Shadow => s_shadow.Value;
}
