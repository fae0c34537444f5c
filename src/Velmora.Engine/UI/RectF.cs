using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>A rectangle with its origin at the top left and y growing downwards.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;

    public float Bottom => Y + H;

    public Vector2 Center => new(X + (W / 2), Y + (H / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;

    public RectF Inset(float by) => new(X + by, Y + by, Math.Max(0, W - (2 * by)), Math.Max(0, H - (2 * by)));

    public RectF Intersect(RectF o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(Right, o.Right);
        var y1 = Math.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>Scale-then-translate map from a widget's layout space to the screen.</summary>
public readonly record struct UiMap(float Scale, float Tx, float Ty)
{
    public static UiMap Identity => new(1, 0, 0);

    public Vector2 Apply(Vector2 p) => new((p.X * Scale) + Tx, (p.Y * Scale) + Ty);

    public RectF Apply(RectF r) => new((r.X * Scale) + Tx, (r.Y * Scale) + Ty, r.W * Scale, r.H * Scale);

    public Vector2 Inverse(Vector2 p) => new((p.X - Tx) / Scale, (p.Y - Ty) / Scale);

    /// <summary>This map applied after scaling by <paramref name="s"/> about <paramref name="pivot"/> and moving by <paramref name="move"/>.</summary>
    public UiMap Then(float s, Vector2 pivot, Vector2 move)
    {
        // local q → pivot + move + (q − pivot)·s, then this map: the move itself is not scaled.
        var ox = pivot.X + move.X - (pivot.X * s);
        var oy = pivot.Y + move.Y - (pivot.Y * s);
        return new UiMap(Scale * s, (ox * Scale) + Tx, (oy * Scale) + Ty);
    }
}
