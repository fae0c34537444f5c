using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Scenes;

/// <summary>Three dots that swell one after another while something loads (real time, so a paused game still shows it).</summary>
internal sealed class LoadingDots : Behaviour
{
    public Image[] dots = [];

    protected override void Update()
    {
        var t = Time.RealtimeSinceStartup * 4;
        for (var i = 0; i < dots.Length; i++)
        {
            var k = (float)((Math.Sin(t - (i * 0.9)) + 1) / 2);
            dots[i].Node.Transform.LocalScale = new System.Numerics.Vector3(0.7f + (0.45f * k), 0.7f + (0.45f * k), 1);
            dots[i].Color = dots[i].Color.WithAlpha(0.45f + (0.55f * k));
        }
    }
}
