using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>What the interface draws with. Coordinates are screen pixels.</summary>
public interface IUiRenderer
{
    void FillRect(RectF rect, Color color, float radius = 0);

    void StrokeRect(RectF rect, Color color, float radius, float thickness);

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillGradient(RectF rect, Color top, Color bottom);

    void FillEllipse(Vector2 center, float radiusX, float radiusY, Color color);

    void DrawSprite(Sprite sprite, RectF rect, Color tint);

    /// <summary>The size of one line of text in pixels.</summary>
    Vector2 MeasureText(string text, float size, bool bold);

    void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold);

    /// <summary>Restricts drawing to <paramref name="rect"/> (within any clip already pushed).</summary>
    void PushClip(RectF rect);

    void PopClip();
}

/// <summary>
/// Draws nothing and measures text with a fixed average glyph width, so layout on the headless host
/// is deterministic.
/// </summary>
public sealed class MeasuringUiRenderer : IUiRenderer
{
    public const float AverageGlyphWidth = 0.56f;
    public const float LineHeight = 1.2f;

    public int DrawCalls { get; private set; }

    public void FillRect(RectF rect, Color color, float radius = 0) => DrawCalls++;

    public void StrokeRect(RectF rect, Color color, float radius, float thickness) => DrawCalls++;

    public void FillGradient(RectF rect, Color top, Color bottom) => DrawCalls++;

    public void FillEllipse(Vector2 center, float radiusX, float radiusY, Color color) => DrawCalls++;

    public void DrawSprite(Sprite sprite, RectF rect, Color tint) => DrawCalls++;

    public Vector2 MeasureText(string text, float size, bool bold) =>
        new(text.Length * size * AverageGlyphWidth * (bold ? 1.06f : 1f), size * LineHeight);

    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold) => DrawCalls++;

    public void PushClip(RectF rect) { }

    public void PopClip() { }
}
