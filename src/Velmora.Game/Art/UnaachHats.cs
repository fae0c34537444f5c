using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art;

/// <summary>
/// The rider's hats, each a mesh on the head bone wearing the outfit material: the pointed cap,
/// the general's hat with its upturned brim and spike, the fur hat with ear flaps, the headband,
/// the peaked riding cap and the tall pointed hat with upturned flaps.
/// </summary>
internal static class UnaachHats
{
    public static readonly string[] Names = ["Тоорцог", "Жанжин", "Лоовууз", "Духны боолт", "Малгай", "Хэт"];

    private static readonly Lazy<Mesh[]> s_meshes = new(() => All(low: false));
    private static readonly Lazy<Mesh[]> s_low = new(() => All(low: true));
    private static readonly Lazy<Mesh[]> s_far = new(() => All(low: true, far: true));

    [ThreadStatic]
    private static bool t_low;

    [ThreadStatic]
    private static bool t_far;

    public static IReadOnlyList<Mesh> Meshes => s_meshes.Value;

    /// <summary>The hats for riders seen from afar.</summary>
    public static IReadOnlyList<Mesh> LowMeshes => s_low.Value;

    /// <summary>The hats for riders far down the field, a handful of pixels across.</summary>
    public static IReadOnlyList<Mesh> FarMeshes => s_far.Value;

    private static Mesh[] All(bool low, bool far = false)
    {
        t_low = low;
        t_far = far;
        return [Toortsog(), Janjin(), FurHat(), Headband(), Cap(), TallHat()];
    }

    private static int Segments => t_far ? 4 : t_low ? 6 : 16;

    /// <summary>Segments of the small knobs and spikes: a few pixels across once the rider is not close.</summary>
    private static int K(int n) => t_low ? Math.Max(3, n / 2) : n;

    private static MeshBuilder Start() => new() { Bone = UnaachBones.Head, Color = UnaachMesh.Robe };

    private static Vector3 Seat => UnaachBones.HatSeat;

    private static void Lathe(MeshBuilder b, Color color, float dy, params Vector2[] profile)
    {
        b.Color = color;
        using (b.Push(Seat + new Vector3(0, dy, 0)))
        {
            b.Lathe(profile, Segments);
        }
    }

    private static Mesh Toortsog()
    {
        var b = Start();
        Lathe(b, UnaachMesh.Sash, -0.06f, new(0.1f, 0), new(0.104f, 0.035f), new(0.098f, 0.05f));
        Lathe(b, UnaachMesh.Robe, -0.015f, new(0.097f, 0), new(0.09f, 0.06f), new(0.06f, 0.14f), new(0.02f, 0.2f), new(0.002f, 0.215f));
        b.Color = UnaachMesh.Sash;
        Knob(b, Seat + new Vector3(0, 0.21f, 0), new Vector3(0.022f, 0.022f, 0.022f), 8, 6);
        Ribbons(b, 2, 0.2f);
        return b.Build("hat toortsog");
    }

    private static Mesh Janjin()
    {
        var b = Start();
        Lathe(b, UnaachMesh.Robe, -0.04f, new(0.096f, 0), new(0.098f, 0.05f), new(0.08f, 0.1f), new(0.04f, 0.14f), new(0.002f, 0.15f));
        // The brim turns up all round.
        Lathe(b, UnaachMesh.Leather, -0.07f, new(0.1f, 0), new(0.135f, 0.03f), new(0.15f, 0.07f), new(0.13f, 0.08f), new(0.1f, 0.05f));
        b.Color = UnaachMesh.Sash;
        if (!t_far)
        {
            b.Cylinder(Seat + new Vector3(0, 0.1f, 0), Seat + new Vector3(0, 0.2f, 0), 0.015f, 0.002f, K(8));
        }
        Knob(b, Seat + new Vector3(0, 0.1f, 0), new Vector3(0.03f, 0.02f, 0.03f), 8, 5);
        return b.Build("hat janjin");
    }

    private static Mesh FurHat()
    {
        var b = Start();
        Lathe(b, UnaachMesh.Leather, -0.07f, new(0.108f, 0), new(0.125f, 0.04f), new(0.12f, 0.1f), new(0.1f, 0.13f));
        Lathe(b, UnaachMesh.Robe, 0.06f, new(0.1f, 0), new(0.09f, 0.04f), new(0.05f, 0.07f), new(0.002f, 0.075f));
        b.Color = UnaachMesh.Leather;
        foreach (var s in (ReadOnlySpan<float>)[1f, -1f])
        {
            b.Ellipsoid(Seat + new Vector3(s * 0.1f, -0.1f, -0.01f), new Vector3(0.03f, 0.07f, 0.055f), K(8), K(6));
        }
        b.Color = UnaachMesh.Sash;
        Knob(b, Seat + new Vector3(0, 0.13f, 0), new Vector3(0.02f, 0.02f, 0.02f), 6, 4);
        return b.Build("hat fur");
    }

    private static Mesh Headband()
    {
        var b = Start();
        Lathe(b, UnaachMesh.Sash, -0.06f, new(0.095f, 0), new(0.1f, 0.015f), new(0.1f, 0.035f), new(0.094f, 0.05f));
        b.Color = UnaachMesh.Sash;
        Knob(b, Seat + new Vector3(0, -0.035f, -0.095f), new Vector3(0.025f, 0.02f, 0.015f), 6, 4);
        Ribbons(b, 2, -0.03f);
        return b.Build("hat headband");
    }

    private static Mesh Cap()
    {
        var b = Start();
        Lathe(b, UnaachMesh.Robe, -0.05f, new(0.1f, 0), new(0.102f, 0.04f), new(0.085f, 0.09f), new(0.045f, 0.12f), new(0.002f, 0.125f));
        b.Color = UnaachMesh.Sash;
        b.Ellipsoid(Seat + new Vector3(0, -0.045f, 0.1f), new Vector3(0.085f, 0.01f, 0.06f), K(10), K(4));
        Knob(b, Seat + new Vector3(0, 0.075f, 0), new Vector3(0.015f, 0.012f, 0.015f), 6, 4);
        return b.Build("hat cap");
    }

    private static Mesh TallHat()
    {
        var b = Start();
        Lathe(b, UnaachMesh.Robe, -0.05f, new(0.098f, 0), new(0.092f, 0.08f), new(0.06f, 0.18f), new(0.025f, 0.27f), new(0.002f, 0.3f));
        // Four flaps turned up at the front, back and sides.
        b.Color = UnaachMesh.Sash;
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.PI / 2;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var center = Seat + new Vector3(0, -0.03f, 0) + (dir * 0.105f);
            using (b.Push(Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(center)))
            {
                b.Box(Vector3.Zero, new Vector3(0.08f, 0.06f, 0.012f));
            }
        }
        Knob(b, Seat + new Vector3(0, 0.25f, 0), new Vector3(0.025f, 0.025f, 0.025f), 8, 6);
        return b.Build("hat tall");
    }

    // A knob, button or knot: a few pixels once the rider is not close, nothing far down the field.
    private static void Knob(MeshBuilder b, Vector3 center, Vector3 radii, int segments, int rings)
    {
        if (!t_far)
        {
            b.Ellipsoid(center, radii, K(segments), K(rings));
        }
    }

    // Ribbon ends hanging at the back of the head.
    private static void Ribbons(MeshBuilder b, int count, float height)
    {
        if (t_low)
        {
            return;
        }
        b.Color = UnaachMesh.Sash;
        for (var i = 0; i < count; i++)
        {
            var x = (i - ((count - 1) / 2f)) * 0.035f;
            Span<Vector3> path =
            [
                Seat + new Vector3(x, height - 0.04f, -0.09f),
                Seat + new Vector3(x * 1.3f, height - 0.12f, -0.13f),
                Seat + new Vector3(x * 1.6f, height - 0.24f, -0.15f),
            ];
            HorseHairMesh.Ribbon(b, path, Vector3.UnitX, 0.03f, 0.02f, bothSides: true);
        }
    }
}
