/*
 * Checks that a window's start size is shrunk to fit nine tenths of the screen while keeping its
 * proportions.
 */
using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests.Platform;

public sealed class WindowSizingTests
{
    /// <summary>
    /// On 800 by 600 the width limit 720 gives a scale of 0.5625 and so a height of 405. A 0 by 0
    /// screen leaves the size unchanged.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720, 1152, 648)]
    [InlineData(1280, 720, 800, 600, 720, 405)]
    [InlineData(1280, 720, 1366, 768, 1228, 690)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    public void A_window_opens_at_most_nine_tenths_of_its_screen_in_its_own_shape(int w, int h, int screenW, int screenH, int expectedW, int expectedH)
    {
        var (fitW, fitH) = WindowSizing.StartSize(w, h, screenW, screenH);
        Assert.Equal((expectedW, expectedH), (fitW, fitH));
        Assert.True(screenW == 0 || (fitW <= screenW * 0.9 && fitH <= screenH * 0.9));
    }
}
