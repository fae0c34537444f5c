using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using Velmora.Engine.UI;
using Velmora.Game.Art;
using Velmora.Game.Art.Scenery;
using Velmora.Game.Race;
using Velmora.Game.Store;

namespace Velmora.Game.Scenes;

/// <summary>
/// The main menu's 3D backdrop: a steppe camp in one of the surroundings, the hitching line with a
/// page of the player's horses and their name plates, a rider standing by, and the camera views the
/// menu switches between. The camp is laid out in its own frame (line along X, the view from +Z)
/// and turned to look away from the race course its land was made around.
/// </summary>
internal static class MainBackdrop
{
    public const int Slots = 5;

    /// <summary>Where the camp stands on the course's land: flat ground clear of the fences.</summary>
    private static readonly Vector3 CampOrigin = new(-42f, 0, 64f);

    /// <summary>The camp's frame looks along world −X, away from the course.</summary>
    private static readonly Quaternion CampTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>Where the horse shop shows its horse, to the left of the line.</summary>
    public static readonly Vector3 ShopSpot = new(-10.5f, 0, 2.6f);

    /// <summary>Where the rider stands by the line, between the last horse and the post.</summary>
    public static readonly Vector3 RiderSpot = new(3.45f, 0, 1.05f);

    private static readonly Vector3 LineFrom = new(-4.5f, 0, 0);
    private static readonly Vector3 LineTo = new(4.5f, 0, 0);

    /// <summary>How the tied horses stand: turned from facing the camera by this much (radians).</summary>
    private const float HorseTurn = 0.55f;

    /// <summary>Surroundings with their mountains: summer under the snowy range, autumn in the green one, the Gobi's ridges.</summary>
    private static readonly int[] MountainsOf = [1, 0, 2];

    public static Node Build(Node root, Node canvas)
    {
        var stable = new Node("Stable", root);
        if (!ResourceControl.HasInstance)
        {
            stable.AddComponent<ResourceControl>();
        }
        var camp = new Node("Camp", stable);
        camp.Transform.LocalPosition = CampOrigin;
        camp.Transform.LocalRotation = CampTurn;

        Cameras(stable, camp);
        Surroundings(stable);
        Props(camp);
        Rider(camp);

        // Built before the menu's widgets, so the menu draws over the plates and arrows.
        var ui = SceneKit.Panel("StableView", canvas);
        var line = Line(camp, ui);
        var manager = stable.AddComponent<HorsesManager>();
        manager.uyaaMod = line;
        (manager.pagingButtons, manager.prevButton, manager.nextButton) = Arrows(ui, manager);
        return stable;
    }

    private static void Cameras(Node stable, Node camp)
    {
        var brain = new Node("CameraBrain", stable).AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 1f;
        var control = stable.AddComponent<CamControlHorseMain>();
        control.brain = brain;
        control.uyaaCamera = Camera("UyaaCamera", camp, new Vector3(1.3f, 2.0f, 10.6f), new Vector3(1.1f, 1.3f, -0.8f), 32f, true);
        control.horseCamera = Camera("HorseCamera", camp, new Vector3(0, 1.6f, 4f), Vector3.Zero, 34f, false);
        control.horseCamera.FollowOffset = new Vector3(-2.3f, 1.75f, 4.0f);
        control.horseCamera.LookAtOffset = new Vector3(0, 0.95f, 0);
        control.horseCamera.FollowDamping = 0.25f;
        control.shopCamera = Camera("ShopCamera", camp, ShopSpot + new Vector3(2.3f, 1.7f, 4.8f), ShopSpot + new Vector3(0, 0.95f, 0), 36f, false);
        control.unaachCamera = Camera("UnaachCamera", camp, RiderSpot + new Vector3(-1.0f, 1.3f, 3.8f), RiderSpot + new Vector3(0, 0.9f, 0), 36f, false);
        control.coinShopCamera = Camera("CoinShopCamera", camp, new Vector3(0f, 3.5f, 15f), new Vector3(0f, 4.5f, -30f), 50f, false);
    }

    private static VirtualCamera Camera(string name, Node camp, Vector3 at, Vector3 lookAt, float fov, bool on)
    {
        var node = new Node(name, camp, on);
        node.Transform.LocalPosition = at;
        if (lookAt != Vector3.Zero)
        {
            node.Transform.LocalRotation = CameraPose.LookRotation(lookAt - at);
        }
        var cam = node.AddComponent<VirtualCamera>();
        cam.FieldOfView = fov;
        return cam;
    }

    private static void Surroundings(Node stable)
    {
        var track = TrackLayout.Default;
        var envRoot = new Node("Surroundings", stable);
        var control = stable.AddComponent<MenuEnvControl>();
        for (var i = 0; i < SteppeEnvironments.Count; i++)
        {
            var env = SteppeEnvironments.Build(i, envRoot, track);
            var m = MountainsOf[i % MountainsOf.Length];
            SceneryKit.Merged("Mountains_" + MountainRange.Names[m], env, MountainRange.Build(m, track), tileSize: 700f);
            Warm(env.GetComponent<SceneEnvironment>()!.Settings, i);
            Grass(env, TuftColors[i % TuftColors.Length]);
            control.envs.Add(env);
        }
    }

    // The camp in a warm light from behind the camera's left, low enough to model the coats.
    private static void Warm(EnvironmentSettings s, int variant)
    {
        s.SunDirection = Vector3.Normalize(new Vector3(0.75f, 0.42f, -0.5f));
        if (variant == 0)
        {
            s.SunColor = Color.FromHex("#FFDDAA");
            s.SunIntensity = 1.55f;
            s.SkyZenith = Color.FromHex("#3A72C4");
            s.SkyHorizon = Color.FromHex("#D8E2E6");
            s.CloudCover = 0.26f;
            s.FogDensity = 0.0008f;
        }
    }

    /// <summary>The grass round the camp, in the colour of each surrounding's land.</summary>
    private static readonly Color[] TuftColors = [Color.FromHex("#6E8C3A"), Color.FromHex("#B89A4A"), Color.FromHex("#9C9460")];

    // Part of each surrounding rather than of the camp, so the Gobi's grass is not summer's.
    private static void Grass(Node env, Color color)
    {
        var b = new MeshBuilder();
        var rnd = new Random(21);
        var node = new Node("CampGrass", env);
        node.Transform.LocalPosition = CampOrigin;
        node.Transform.LocalRotation = CampTurn;
        for (var i = 0; i < 120; i++)
        {
            var p = new Vector3(((float)rnd.NextDouble() - 0.5f) * 30f, -0.03f, 4f - ((float)rnd.NextDouble() * 22f));
            if (MathF.Abs(p.X) < 5.5f && p.Z > -4f)
            {
                continue;
            }
            Art.Scenery.Props.Tuft(b, p, 0.35f + ((float)rnd.NextDouble() * 0.25f), color, rnd);
        }
        SceneryKit.Merged("Tufts", node, b);
    }

    private static void Props(Node camp)
    {
        var b = new MeshBuilder();
        var rnd = new Random(21);
        Art.Scenery.Props.Ger(b, new Vector3(-9.5f, -0.05f, -17f), 0.35f, 3.0f);
        Art.Scenery.Props.Ger(b, new Vector3(2.5f, -0.05f, -22f), 0.05f, 3.2f);
        Art.Scenery.Props.Ger(b, new Vector3(12.5f, -0.05f, -15f), -0.45f, 2.7f);
        Art.Scenery.Props.Ger(b, new Vector3(-21f, -0.05f, -27f), 0.3f, 2.6f);
        Art.Scenery.Props.Pennant(b, new Vector3(-5.4f, 0, -1.2f), 4.2f, Color.FromHex("#2E68C8"));
        Art.Scenery.Props.Pennant(b, new Vector3(6.6f, 0, -3.2f), 3.8f, Color.FromHex("#D8342C"));
        Art.Scenery.Props.Ovoo(b, new Vector3(22f, 0, -34f), 5);
        // The felt where the shop shows the horse on offer.
        b.Color = Color.FromHex("#E0A83A");
        b.Disc(ShopSpot + new Vector3(0, 0.03f, 0), 2.05f, 28, Color.FromHex("#E0A83A"));
        b.Color = Color.FromHex("#A8322C");
        b.Disc(ShopSpot + new Vector3(0, 0.045f, 0), 1.8f, 28, Color.FromHex("#A8322C"));
        for (var i = 0; i < 10; i++)
        {
            var p = new Vector3(((float)rnd.NextDouble() - 0.5f) * 34f, 0, 6f - ((float)rnd.NextDouble() * 26f));
            if (MathF.Abs(p.X) < 6f && p.Z > -5f)
            {
                continue;
            }
            Art.Scenery.Props.Rock(b, p, 0.25f + ((float)rnd.NextDouble() * 0.35f), Color.FromHex("#8A8880"), rnd);
        }
        SceneryKit.Merged("CampProps", camp, b);
    }

    private static void Rider(Node camp)
    {
        var rider = UnaachBuilder.Build(camp, PrefsCont.GetInt(LocalKeys.CURRENT_HAT, 0), PrefsCont.GetInt(LocalKeys.CURRENT_CLOTH_KEY, 0), "Unaach");
        rider.Transform.LocalPosition = RiderSpot;
        rider.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f);
        rider.PlayIdleAnims();
    }

    private static UyaaMod Line(Node camp, Node ui)
    {
        var lineNode = new Node("Uyaa", camp);
        var line = lineNode.AddComponent<UyaaMod>();
        line.from = LineFrom;
        line.to = LineTo;
        var plates = SceneKit.Panel("HorseInfos", ui);
        for (var k = 0; k < Slots; k++)
        {
            var knot = UyaaMod.KnotOf(LineFrom, LineTo, k, Slots);
            var facing = new Vector3(MathF.Sin(HorseTurn), 0, MathF.Cos(HorseTurn));
            var model = HorseBuilder.Build(lineNode, HorseCoats.Get(k), 3, "HorseInUyaa" + k, k);
            // The bit a little beyond the rope, towards the horse, where its tether hangs slack.
            var bit = HorseTether.Bit;
            model.Transform.LocalPosition = new Vector3(knot.X, 0, knot.Z) - (facing * (bit.Z + 0.45f)) + new Vector3(0, 0, -0.15f);
            model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, HorseTurn);
            var tied = model.Node.AddComponent<HorseInUyaa>();
            tied.horse = model;
            tied.knot = Vector3.Transform(knot, camp.Transform.LocalToWorld);
            tied.Random = new Random(17 + (k * 31));
            var rope = new Node("Rope" + k, model.model);
            tied.tether = rope.AddComponent<MeshRenderer>();
            tied.tether.Skeleton = model.skeleton;
            tied.tether.Material = SceneryKit.Lit;
            line.horses.Add(tied);
            line.ropes.Add(rope);
            line.infos.Add(Plate(plates, k));
        }
        return line;
    }

    private static HorseInfo Plate(Node parent, int k)
    {
        var node = new Node("HorseInfo" + k, parent);
        var image = node.AddComponent<Image>();
        image.Color = Theme.Cream.WithAlpha(0.92f);
        image.Radius = 22;
        image.OutlineColor = Theme.GoldDark;
        image.ShadowOffset = 4;
        var button = node.AddComponent<Button>();
        var info = node.AddComponent<HorseInfo>();
        var name = SceneKit.Label("HorseName", node, "", 26, Theme.Ink, bold: true);
        name.ShrinkToFit = true;
        name.Node.Rect.Place(10, 6, info.size.X - 20, 38);
        var age = SceneKit.Label("HorseAge", node, "", 20, Theme.InkSoft);
        age.ShrinkToFit = true;
        age.Node.Rect.Place(10, 42, info.size.X - 20, 28);
        info.nameTxt = name;
        info.ageTxt = age;
        button.AddListener(info.OnClick);
        return info;
    }

    private static (Node, Button, Button) Arrows(Node ui, HorsesManager manager)
    {
        // The arrows page the line while the menu stands before it; the other views have their own panels there.
        var withMenu = SceneKit.Panel("UyaaPagingView", ui);
        ui.AddComponent(new ShownWithMenu { target = withMenu });
        var paging = SceneKit.Panel("UyaaPaging", withMenu);
        var prev = SceneKit.Button("UyaaPrevButton", paging, "<", manager.OnClickPrevUyaaBtn, size: 64);
        prev.Node.Rect.Centered(110, 150, 110, 40, 0, 0.5f);
        var next = SceneKit.Button("UyaaNextButton", paging, ">", manager.OnClickNextUyaaBtn, size: 64);
        // Left of the menu's play column, at the end of the line.
        next.Node.Rect.Centered(110, 150, -560, 40, 1, 0.5f);
        foreach (var b in (ReadOnlySpan<Button>)[prev, next])
        {
            b.DisabledColor = Theme.Stone.WithAlpha(0.6f);
        }
        return (paging, prev, next);
    }
}
