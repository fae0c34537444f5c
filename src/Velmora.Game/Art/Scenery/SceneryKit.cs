using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art.Scenery;

/// <summary>Helpers the scenery shares: merged static renderers, noise and colour jitter.</summary>
public static class SceneryKit
{
    private static readonly Lazy<Material> s_lit = new(() => new Material("scenery"));
    private static readonly Lazy<Material> s_cloth = new(() => new Material("cloth") { DoubleSided = true, Sheen = 0.05f });

    /// <summary>How near (metres) the coarse copy of merged scenery may come before the full one is drawn.</summary>
    public const float FarDetailDistance = 45f;

    /// <summary>The <see cref="MeshBuilder.Detail"/> of scenery seen from afar.</summary>
    public const float FarDetail = 0.45f;

    /// <summary>How near (metres) the sketch of merged scenery may come before the coarse copy is drawn.</summary>
    public const float SketchDistance = 150f;

    /// <summary>
    /// The <see cref="MeshBuilder.Detail"/> of scenery far off, where a ger is a dozen pixels wide:
    /// a builder at or below it writes only what shows at that size (see <see cref="IsSketch"/>).
    /// </summary>
    public const float SketchDetail = 0.35f;

    /// <summary>Whether <paramref name="b"/> writes the sketch: small parts (ropes, trims, grass, pebbles) are left out.</summary>
    public static bool IsSketch(MeshBuilder b) => b.Detail <= SketchDetail;

    /// <summary>A plain lit material: the scenery's colours are in its vertices.</summary>
    public static Material Lit => s_lit.Value;

    /// <summary>For flags and banners, seen from both sides.</summary>
    public static Material Cloth => s_cloth.Value;

    /// <summary>
    /// Static renderers for everything in <paramref name="builder"/> (one per 16-bit chunk, or per
    /// tile of <paramref name="tileSize"/> metres so the view can leave out what it cannot see),
    /// each owning its mesh so the GPU copy goes with the scene.
    /// </summary>
    /// <remarks>
    /// <paramref name="far"/>, when given, holds the same things written at a lower
    /// <see cref="MeshBuilder.Detail"/>: each tile draws its coarse copy once even its nearest part
    /// is <see cref="FarDetailDistance"/> metres away. <paramref name="sketch"/>, when given, is
    /// written at <see cref="SketchDetail"/> and drawn from <see cref="SketchDistance"/> metres on
    /// (a tile it leaves empty draws nothing that far off).
    /// </remarks>
    public static Node Merged(string name, Node? parent, MeshBuilder builder, Material? material = null, bool neverCull = false, float tileSize = 0, MeshBuilder? far = null, MeshBuilder? sketch = null)
    {
        var node = new Node(name, parent);
        var chunks = Build(builder, name, tileSize);
        var coarse = far is null ? [] : Build(far, name, tileSize).ToDictionary(m => m.Name);
        var sketches = sketch is null ? null : Build(sketch, name, tileSize).ToDictionary(m => m.Name);
        for (var i = 0; i < chunks.Count; i++)
        {
            var child = chunks.Count == 1 ? node : new Node(name + i, node);
            var r = child.AddComponent<MeshRenderer>();
            r.Mesh = chunks[i];
            if (coarse.Remove(chunks[i].Name, out var low))
            {
                r.LodMesh = low;
                r.LodDistance = chunks[i].BoundsRadius + FarDetailDistance;
            }
            if (sketches is not null)
            {
                r.FarMesh = sketches.Remove(chunks[i].Name, out var outline) ? outline : new Mesh(chunks[i].Name, [], []);
                r.FarDistance = chunks[i].BoundsRadius + SketchDistance;
            }
            r.Material = material ?? Lit;
            r.OwnsMesh = true;
            r.NeverCull = neverCull;
        }
        foreach (var unused in sketches is null ? coarse.Values : coarse.Values.Concat(sketches.Values))
        {
            unused.Dispose();
        }
        return node;
    }

    /// <summary>
    /// <see cref="Merged"/> at all three levels: <paramref name="write"/> writes the same things
    /// into a new builder at the <see cref="MeshBuilder.Detail"/> it is given (1, then
    /// <see cref="FarDetail"/>, then <see cref="SketchDetail"/>).
    /// </summary>
    public static Node MergedInLevels(string name, Node? parent, Func<float, MeshBuilder> write, float tileSize = 0) =>
        Merged(name, parent, write(1f), tileSize: tileSize, far: write(FarDetail), sketch: write(SketchDetail));

    private static IReadOnlyList<Mesh> Build(MeshBuilder b, string name, float tileSize) =>
        tileSize > 0 ? b.BuildTiles(name, tileSize) : b.BuildChunks(name);

    /// <summary>Smooth value noise in about −1…1.</summary>
    public static float Noise(float x, float z)
    {
        var ix = MathF.Floor(x);
        var iz = MathF.Floor(z);
        var fx = x - ix;
        var fz = z - iz;
        fx = fx * fx * (3 - (2 * fx));
        fz = fz * fz * (3 - (2 * fz));
        var a = Hash(ix, iz);
        var b = Hash(ix + 1, iz);
        var c = Hash(ix, iz + 1);
        var d = Hash(ix + 1, iz + 1);
        return (Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fz) * 2) - 1;
    }

    public static float Fbm(float x, float z, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, freq = 1;
        for (var i = 0; i < octaves; i++)
        {
            sum += Noise(x * freq, z * freq) * amp;
            freq *= 2.03f;
            amp *= 0.5f;
        }
        return sum;
    }

    public static float Hash(float x, float z)
    {
        var h = (x * 127.1f) + (z * 311.7f);
        var s = MathF.Sin(h) * 43758.5453f;
        return s - MathF.Floor(s);
    }

    public static Color Jitter(Color c, Random rnd, float amount) =>
        new(Math.Clamp(c.R * (1 + Spread(rnd, amount)), 0, 1), Math.Clamp(c.G * (1 + Spread(rnd, amount)), 0, 1), Math.Clamp(c.B * (1 + Spread(rnd, amount)), 0, 1), c.A);

    private static float Spread(Random rnd, float amount) => ((float)rnd.NextDouble() * 2 - 1) * amount;

    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    public static Vector3 OnGround(float x, float z, Func<float, float, float> height, float up = 0) => new(x, height(x, z) + up, z);
}
