namespace Velmora.Engine.Hosting;

/// <summary>The size a window opens at: the size asked for, made smaller (its shape kept) to fit the screen.</summary>
public static class WindowSizing
{
    /// <summary>The share of the screen a window may take at start, so its frame and the task bar stay in sight.</summary>
    public const double MaxShare = 0.9;

    /// <summary>
    /// <paramref name="width"/> × <paramref name="height"/>, or, when that is larger than
    /// <see cref="MaxShare"/> of the screen either way, the largest size of the same shape that is
    /// not. A screen of unknown size (0) leaves the size as asked.
    /// </summary>
    public static (int Width, int Height) StartSize(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || width <= 0 || height <= 0)
        {
            return (width, height);
        }
        var maxW = (int)Math.Floor(screenWidth * MaxShare);
        var maxH = (int)Math.Floor(screenHeight * MaxShare);
        if (width <= maxW && height <= maxH)
        {
            return (width, height);
        }
        var k = Math.Min((double)maxW / width, (double)maxH / height);
        var w = Math.Max(1, (int)Math.Floor(width * k));
        var h = Math.Max(1, (int)Math.Floor(w * (double)height / width));
        return (w, h);
    }
}
