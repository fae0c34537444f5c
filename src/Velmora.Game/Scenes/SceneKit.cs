using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Settings;

namespace Velmora.Game.Scenes;

/// <summary>Small helpers the scene builders share for making nodes with their widgets.</summary>
internal static class SceneKit
{
    /// <summary>The root of an interface, drawn in order of <paramref name="sortOrder"/>.</summary>
    public static Node Canvas(string name, Node? parent = null, int sortOrder = 0)
    {
        var node = new Node(name, parent);
        node.AddComponent(new Canvas { SortOrder = sortOrder });
        return node;
    }

    /// <summary>A node that fills its parent and only groups its children.</summary>
    public static Node Panel(string name, Node? parent = null, bool active = true)
    {
        var node = new Node(name, parent, active);
        node.Rect.Stretch();
        return node;
    }

    /// <summary>
    /// A node that stacks its children <paramref name="spacing"/> apart (see <see cref="StackLayout"/>);
    /// the caller places it, and gives each child its size with <see cref="RectLayout.Sized"/>. With
    /// <paramref name="keepHiddenPlaces"/>, hiding a child moves none of the others.
    /// </summary>
    public static Node Stack(string name, Node parent, StackDirection direction, float spacing, StackAlign align = StackAlign.Start, bool keepHiddenPlaces = false)
    {
        var node = new Node(name, parent);
        node.AddComponent(new StackLayout { Direction = direction, Spacing = spacing, Align = align, SkipInactive = !keepHiddenPlaces });
        return node;
    }

    /// <summary>A filled rectangle (laid out by the caller through <see cref="Node.Rect"/>).</summary>
    public static Image Box(string name, Node parent, Color color, float radius = 0, bool active = true)
    {
        var node = new Node(name, parent, active);
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.Radius = radius;
        return image;
    }

    public static Label Label(string name, Node parent, string text, float size = 36, Color? color = null, bool bold = false)
    {
        var node = new Node(name, parent);
        node.Rect.Stretch();
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Color = color ?? Theme.Ink;
        return label;
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button Button(string name, Node parent, string text, Action? onClick = null, Color? color = null, Color? textColor = null, float size = 40)
    {
        var node = new Node(name, parent);
        var image = node.AddComponent<Image>();
        image.Color = color ?? Theme.Gold;
        image.Radius = 26;
        image.ShadowOffset = 6;
        var button = node.AddComponent<Button>();
        node.AddComponent<ButtonClickSound>();
        var caption = Label(name + "Text", node, text, size, textColor ?? Theme.Ink, bold: true);
        caption.ShrinkToFit = true;
        caption.Node.Rect.Stretch(12);
        if (onClick is not null)
        {
            button.AddListener(onClick);
        }
        return button;
    }

    /// <summary>
    /// Screen pixels per canvas unit below which a panel's text grows no smaller: the smallest body
    /// text (30 units) stays at 14 pixels, which a window under about 900 pixels wide would go below.
    /// </summary>
    public const float ReadableScale = 14f / 30f;

    /// <summary>
    /// A layer across <paramref name="parent"/> that keeps what is built in it (a modal's card)
    /// readable on a small screen, and scrollable when it then overflows; returns the node to build in.
    /// </summary>
    public static Node Readable(string name, Node parent)
    {
        var view = new Node(name + "Scroll", parent);
        view.Rect.Stretch();
        var content = new Node(name + "Content", view);
        content.Rect.Stretch();
        view.AddComponent(new ScrollView { Content = content, MinScale = ReadableScale });
        return content;
    }

    /// <summary>A full-screen cover (the fades), hidden until asked for.</summary>
    public static Image Cover(string name, Node? parent, Color color, bool active)
    {
        var node = new Node(name, parent, active);
        node.Rect.Stretch();
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>The steppe at midday: sky, sun, far and near hills and the grass, behind a scene's interface.</summary>
    public static Node Steppe(Node canvas)
    {
        var back = Panel("Backdrop", canvas);
        var sky = Box("Sky", back, Theme.SkyTop);
        sky.GradientBottom = Theme.SkyHorizon;
        sky.Node.Rect.Stretch();
        var sun = Box("Sun", back, Theme.Sun);
        sun.Round = true;
        sun.Node.Rect.Centered(190, 190, 700, 200, 0.5f, 0);
        var glow = Box("SunGlow", back, Theme.Sun.WithAlpha(0.25f));
        glow.Round = true;
        glow.Node.Rect.Centered(300, 300, 700, 200, 0.5f, 0);
        foreach (var (x, w, h, color) in new[] { (0.12f, 1500f, 520f, Theme.HillFar), (0.62f, 1700f, 600f, Theme.HillFar), (0.95f, 1300f, 480f, Theme.HillFar) })
        {
            var hill = Box("FarHill", back, color);
            hill.Round = true;
            hill.Node.Rect.AnchorMin = hill.Node.Rect.AnchorMax = new System.Numerics.Vector2(x, 0.72f);
            hill.Node.Rect.OffsetMin = new System.Numerics.Vector2(-w / 2, -h / 2);
            hill.Node.Rect.OffsetMax = new System.Numerics.Vector2(w / 2, h / 2);
            hill.Node.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        var near = Box("NearHill", back, Theme.HillNear);
        near.Round = true;
        near.Node.Rect.AnchorMin = near.Node.Rect.AnchorMax = new System.Numerics.Vector2(0.3f, 0.86f);
        near.Node.Rect.OffsetMin = new System.Numerics.Vector2(-1400, -300);
        near.Node.Rect.OffsetMax = new System.Numerics.Vector2(1400, 300);
        var grass = Box("Grass", back, Theme.Steppe);
        grass.GradientBottom = Theme.SteppeDark;
        grass.Node.Rect.AnchorMin = new System.Numerics.Vector2(0, 0.78f);
        grass.Node.Rect.AnchorMax = System.Numerics.Vector2.One;
        return back;
    }
}
