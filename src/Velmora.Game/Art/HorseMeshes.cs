using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>
/// The horse's meshes, built once and shared by every horse (they differ only in materials), each
/// with a lighter version for horses seen from afar.
/// </summary>
public static class HorseMeshes
{
    private static readonly Lazy<Mesh> s_body = new(() => HorseBodyMesh.Build(low: false));
    private static readonly Lazy<Mesh> s_bodyLow = new(() => HorseBodyMesh.Build(low: true));
    private static readonly Lazy<Mesh> s_bodyFar = new(() => HorseBodyMesh.Build(low: true, far: true));
    private static readonly Lazy<Mesh> s_tail = new(() => HorseHairMesh.Tail(low: false));
    private static readonly Lazy<Mesh> s_tailLow = new(() => HorseHairMesh.Tail(low: true, withTiedHair: true));
    private static readonly Lazy<Mesh> s_tailFar = new(() => HorseHairMesh.Tail(low: true, far: true, withTiedHair: true));
    private static readonly Lazy<Mesh> s_mane = new(() => HorseHairMesh.NormalMane(low: false));
    private static readonly Lazy<Mesh> s_maneLow = new(() => HorseHairMesh.NormalMane(low: true));
    private static readonly Lazy<Mesh> s_maneFar = new(() => HorseHairMesh.NormalMane(low: true, far: true));
    private static readonly Lazy<Mesh> s_stallionMane = new(() => HorseHairMesh.StallionMane(low: false));
    private static readonly Lazy<Mesh> s_stallionManeLow = new(() => HorseHairMesh.StallionMane(low: true));
    private static readonly Lazy<Mesh> s_forelock = new(() => HorseHairMesh.Forelock(low: false));
    private static readonly Lazy<Mesh> s_forelockLow = new(() => HorseHairMesh.Forelock(low: true));
    private static readonly Lazy<Mesh> s_tied = new(() => HorseHairMesh.TiedHair(low: false));
    private static readonly Lazy<Mesh> s_tiedLow = new(() => new Mesh("tied hair low (in the tail)", [], []));
    private static readonly Lazy<Mesh> s_shadow = new(HorseHairMesh.Shadow);

    /// <summary>Body with saddle, cloth and bridle.</summary>
    public static Mesh Body => s_body.Value;

    public static Mesh BodyLow => s_bodyLow.Value;

    /// <summary>The body for horses far down the field (beyond <see cref="HorseBuilder.FarDistance"/>).</summary>
    public static Mesh BodyFar => s_bodyFar.Value;

    public static Mesh Tail => s_tail.Value;

    /// <summary>The tail for horses seen from afar, with the tied hair in it (one draw for both).</summary>
    public static Mesh TailLow => s_tailLow.Value;

    public static Mesh TailFar => s_tailFar.Value;

    public static Mesh Mane => s_mane.Value;

    public static Mesh ManeLow => s_maneLow.Value;

    public static Mesh ManeFar => s_maneFar.Value;

    public static Mesh StallionMane => s_stallionMane.Value;

    public static Mesh StallionManeLow => s_stallionManeLow.Value;

    public static Mesh Forelock => s_forelock.Value;

    public static Mesh ForelockLow => s_forelockLow.Value;

    public static Mesh TiedHair => s_tied.Value;

    /// <summary>Nothing: from afar the tied hair is drawn as part of <see cref="TailLow"/> and <see cref="TailFar"/>.</summary>
    public static Mesh TiedHairLow => s_tiedLow.Value;

    public static Mesh Shadow => s_shadow.Value;
}
