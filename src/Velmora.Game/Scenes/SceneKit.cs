using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Scenes;

/// <summary>Small helpers the scene builders share for making nodes with their widgets.</summary>
internal static class SceneKit
{
    public static Node Panel(string name, Node? parent = null, bool active = true) => new(name, parent, active);

    public static Label Label(string name, Node parent, string text, float size = 36)
    {
        var node = new Node(name, parent);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        return label;
    }

    public static Button Button(string name, Node parent, string text, Action? onClick = null)
    {
        var node = new Node(name, parent);
        var button = node.AddComponent<Button>();
        Label(name + "Text", node, text);
        if (onClick is not null)
        {
            button.AddListener(onClick);
        }
        return button;
    }

    public static Image Cover(string name, Node? parent, Color color, bool active)
    {
        var node = new Node(name, parent, active);
        var image = node.AddComponent<Image>();
        image.Color = color;
        return image;
    }
}
