namespace Velmora.Engine.UI;

/// <summary>A line or block of text.</summary>
public sealed class Label : Behaviour
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public float FontSize { get; set; } = 36;
}
