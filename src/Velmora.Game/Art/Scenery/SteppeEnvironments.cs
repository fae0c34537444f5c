/*
 * Builds one complete surrounding per variant under its own node: light settings, a ground mesh,
 * and props merged in three levels of detail. Build takes the palette first, because its
 * HillHeight also makes the height function on which the props are stood. WriteProps then picks
 * the variant's mix of camps, groves and scattered props, which all draw from one seeded Random in
 * a fixed order. RaceScenery builds each variant up front and shows one at a time.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art.Scenery;

/// <summary>
/// The alternative surroundings of the course, each with its own land, props and light:
/// summer steppe with a ger camp and an ovoo, golden autumn with birch groves under a low sun,
/// and the Gobi's sand, rocks and shrubs in a hot haze.
/// </summary>
public static class SteppeEnvironments
{
    /// <summary>
    /// The index is the variant number that Palette, Lighting and WriteProps switch on. A fourth
    /// name alone would add an environment with the default arm's land and light, its props placed
    /// from seed 103.
    /// </summary>
    public static readonly string[] Names = ["Зун", "Намар", "Говь"];

    public static int Count => Names.Length;

    /// <summary>
    /// The variant must be a valid index into Names, or the lookup throws; the switches further on
    /// would accept any number.
    /// </summary>
    public static Node Build(int variant, Node parent, TrackLayout track)
    {
        var env = new Node("Env" + variant + "_" + Names[variant], parent);
        var settings = Lighting(variant);
        env.AddComponent<SceneEnvironment>().Settings = settings;
        var palette = Palette(variant);
        SceneryKit.Merged("Ground", env, SteppeGround.Build(track, palette), tileSize: 400f);
        // Uses the HillHeight of the palette the ground was built with; another value would set
        // the props at heights that belong to different land.
        var height = SteppeGround.Height(track, palette.HillHeight);
        // Each tile changes level by its own distance, so small tiles keep full detail to the
        // props near the camera.
        SceneryKit.MergedInLevels("Props", env, detail => WriteProps(variant, track, height, detail), tileSize: 60f);
        return env;
    }

    // The same props every time for a variant (own seed), so a coarse copy lines up with the full one.
    private static MeshBuilder WriteProps(int variant, TrackLayout track, Func<float, float, float> height, float detail)
    {
        var props = new MeshBuilder { Detail = detail };
        // Runs once per detail level, so the generator must start afresh here. Every helper shares
        // it: one extra or missing draw moves everything placed afterwards, and a draw that
        // depends on detail would pull the levels apart.
        var rnd = new Random(100 + variant);
        switch (variant)
        {
            case 1:
                Groves(props, track, height, rnd);
                Camp(props, height, new Vector2(-track.HalfWidth - 60f, track.FinishZ * 0.35f), 3, rnd);
                Scatter(props, track, height, rnd, 120, (b, p, r) => Props.Tuft(b, p, 1.1f, Color.FromHex("#C4A85A"), r));
                break;
            case 2:
                // Sizes run from 0.4 to 1.8. Props.Rock leaves those under 0.8 out of the sketch,
                // so roughly two in seven vanish far off. The size is drawn before the rock's own
                // numbers.
                Scatter(props, track, height, rnd, 160, (b, p, r) => Props.Rock(b, p, 0.4f + (1.4f * (float)r.NextDouble()), Color.FromHex("#9A7A5A"), r));
                Scatter(props, track, height, rnd, 140, (b, p, r) => Props.Shrub(b, p, 0.8f + (0.6f * (float)r.NextDouble()), r));
                Camp(props, height, new Vector2(track.HalfWidth + 70f, track.FinishZ * 0.6f), 2, rnd);
                break;
            default:
                Camp(props, height, new Vector2(-track.HalfWidth - 55f, track.FinishZ * 0.3f), 6, rnd);
                Camp(props, height, new Vector2(track.HalfWidth + 90f, track.FinishZ * 0.75f), 3, rnd);
                // The ovoo has its own seed, so it takes nothing from rnd and can be moved or
                // removed without shifting the scatter below.
                Props.Ovoo(props, SceneryKit.OnGround(track.HalfWidth + 45f, track.FinishZ * 0.45f, height), 3);
                Scatter(props, track, height, rnd, 60, (b, p, r) => Props.Rock(b, p, 0.3f + (0.6f * (float)r.NextDouble()), Color.FromHex("#8A8880"), r));
                Scatter(props, track, height, rnd, 70, (b, p, r) => Props.Tuft(b, p, 1f, Color.FromHex("#6E8C3A"), r));
                break;
        }
        return props;
    }

    /// <summary>The colours of the land in environment <paramref name="variant"/>.</summary>
    public static GroundPalette Palette(int variant) => variant switch
    {
        1 => new GroundPalette(Color.FromHex("#B8A050"), Color.FromHex("#A08A3E"), Color.FromHex("#C8B070"), Color.FromHex("#8A6E4C"), Color.FromHex("#9C8058"), 38f),
        2 => new GroundPalette(Color.FromHex("#CDB07A"), Color.FromHex("#C09E68"), Color.FromHex("#D8BE8A"), Color.FromHex("#A88A5E"), Color.FromHex("#B89868"), 26f),
        _ => new GroundPalette(Color.FromHex("#7C9C48"), Color.FromHex("#6A8A3C"), Color.FromHex("#A4A860"), Color.FromHex("#8C7452"), Color.FromHex("#9E8660"), 34f),
    };

    /// <summary>
    /// The Y of the normalised direction sets how high the sun stands: about 0.36 (21 degrees) for
    /// variant 1, 0.87 (60 degrees) for 2 and 0.69 (44 degrees) otherwise.
    /// </summary>
    public static EnvironmentSettings Lighting(int variant) => variant switch
    {
        1 => new EnvironmentSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.7f, 0.32f, -0.45f)),
            SunColor = Color.FromHex("#FFD8A0"),
            SunIntensity = 1.45f,
            SkyZenith = Color.FromHex("#5A84C0"),
            SkyHorizon = Color.FromHex("#E6D2B4"),
            GroundColor = Color.FromHex("#9A8050"),
            AmbientIntensity = 0.5f,
            FogDensity = 0.0013f,
            CloudCover = 0.45f,
        },
        2 => new EnvironmentSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.3f, 0.8f, -0.35f)),
            SunColor = Color.FromHex("#FFF0D8"),
            SunIntensity = 1.5f,
            SkyZenith = Color.FromHex("#6A9AD0"),
            SkyHorizon = Color.FromHex("#E8DCC8"),
            GroundColor = Color.FromHex("#B89870"),
            AmbientIntensity = 0.6f,
            FogDensity = 0.0016f,
            CloudCover = 0.1f,
        },
        _ => new EnvironmentSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.55f, 0.62f, -0.35f)),
            SunColor = Color.FromHex("#FFF1DC"),
            SunIntensity = 1.4f,
            SkyZenith = Color.FromHex("#3E78C8"),
            SkyHorizon = Color.FromHex("#C4D8EA"),
            GroundColor = Color.FromHex("#6E7A48"),
            AmbientIntensity = 0.55f,
            FogDensity = 0.0011f,
            CloudCover = 0.4f,
        },
    };

    /// <summary>
    /// Sets gers in rows of three from the corner at, growing towards +X and +Z, then adds a
    /// hitching line beside the first row.
    /// </summary>
    private static void Camp(MeshBuilder b, Func<float, float, float> height, Vector2 at, int gers, Random rnd)
    {
        for (var i = 0; i < gers; i++)
        {
            // The integer division i / 3 gives the row: ger 4 is in column 1, row 1, so it stands
            // at (9, 10) from the corner plus up to 3 each way.
            var p = at + new Vector2(((i % 3) * 9f) + ((float)rnd.NextDouble() * 3f), (i / 3 * 10f) + ((float)rnd.NextDouble() * 3f));
            // A ger's door is on its local +Z, which a quarter turn swings to +X. Camps at
            // negative X therefore face +X and the others -X, both towards the course, give or
            // take 0.25 radians.
            var facing = at.X < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            Props.Ger(b, SceneryKit.OnGround(p.X, p.Y, height, -0.05f), facing + (((float)rnd.NextDouble() - 0.5f) * 0.5f), 2.4f + ((float)rnd.NextDouble() * 0.6f));
        }
        // Either offset shifts the line towards the course, which lies on the +X side of a camp at
        // negative X.
        var from = SceneryKit.OnGround(at.X + (at.X < 0 ? 14f : -8f), at.Y - 6f, height);
        HitchingLine.Build(b, from, from + new Vector3(0, 0, 12f), 4);
    }

    private static void Groves(MeshBuilder b, TrackLayout track, Func<float, float, float> height, Random rnd)
    {
        for (var g = 0; g < 14; g++)
        {
            // Alternating sides gives seven groves to each, whatever the random numbers are.
            var side = g % 2 == 0 ? 1 : -1;
            var center = new Vector2(side * (track.HalfWidth + 35f + ((float)rnd.NextDouble() * 160f)), track.StartZ - 100f + ((float)rnd.NextDouble() * (track.FinishZ + 200f)));
            var trees = 5 + rnd.Next(8);
            for (var i = 0; i < trees; i++)
            {
                // Trees stray up to 11 from the centre, and a centre is at least 35 beyond
                // HalfWidth, so no trunk comes nearer than 24 to the edge of the track.
                var p = center + new Vector2(((float)rnd.NextDouble() - 0.5f) * 22f, ((float)rnd.NextDouble() - 0.5f) * 22f);
                var leaves = rnd.NextDouble() < 0.7 ? Color.FromHex("#E0A828") : Color.FromHex("#C8661E");
                Props.Tree(b, SceneryKit.OnGround(p.X, p.Y, height, -0.1f), 1.1f + ((float)rnd.NextDouble() * 0.7f), leaves, rnd);
            }
        }
    }

    // Props strewn beside the course, clear of the fences.
    private static void Scatter(MeshBuilder b, TrackLayout track, Func<float, float, float> height, Random rnd, int count, Action<MeshBuilder, Vector3, Random> put)
    {
        for (var i = 0; i < count; i++)
        {
            var side = rnd.NextDouble() < 0.5 ? -1 : 1;
            // The power crowds props towards the course: a draw of 0.5 becomes about 0.33 and
            // lands some 83 beyond HalfWidth, not 124. The 4 is the least gap.
            var x = side * (track.HalfWidth + 4f + (MathF.Pow((float)rnd.NextDouble(), 1.6f) * 240f));
            // Covers from 150 before the start to 200 past the finish.
            var z = track.StartZ - 150f + ((float)rnd.NextDouble() * (track.FinishZ - track.StartZ + 350f));
            // The callback gets the same rnd, so whatever it draws also decides where the next
            // prop goes.
            put(b, SceneryKit.OnGround(x, z, height, -0.05f), rnd);
        }
    }
}
