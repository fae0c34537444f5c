using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Art.Scenery;

/// <summary>
/// The winners' area: a roped ring on a felt carpet, a three-step podium, flag poles and a pole
/// hung with blue scarves, where the first horses are led after the race.
/// </summary>
public static class WinnersArea
{
    /// <summary>Writes the area centred at <paramref name="at"/>; returns the spots for the first three horses.</summary>
    public static Vector3[] Build(MeshBuilder b, Vector3 at)
    {
        b.Color = Color.FromHex("#A8322C");
        using (b.Push(at))
        {
            b.Disc(new Vector3(0, 0.04f, 0), 9f, 32, Color.FromHex("#8E2A26"));
            b.Color = Color.FromHex("#F2C23A");
            b.Lathe([new(6.2f, 0.045f), new(6.5f, 0.05f)], 32);
            b.Color = Color.FromHex("#E8E0CE");
            b.Box(new Vector3(0, 0.45f, -4.5f), new Vector3(2.2f, 0.9f, 1.6f));
            b.Box(new Vector3(-2.2f, 0.3f, -4.5f), new Vector3(2.2f, 0.6f, 1.6f));
            b.Box(new Vector3(2.2f, 0.2f, -4.5f), new Vector3(2.2f, 0.4f, 1.6f));
            b.Color = Color.FromHex("#F2C23A");
            b.Box(new Vector3(0, 0.92f, -3.68f), new Vector3(0.8f, 0.5f, 0.04f));
            for (var i = 0; i < 20; i++)
            {
                var a = i / 20f * MathF.PI * 2;
                var p = new Vector3(MathF.Cos(a) * 9f, 0, MathF.Sin(a) * 9f);
                var q = new Vector3(MathF.Cos(a + (MathF.PI / 10)) * 9f, 0, MathF.Sin(a + (MathF.PI / 10)) * 9f);
                // Far off the rope ring is its flags.
                if (!SceneryKit.IsSketch(b))
                {
                    b.Color = Color.FromHex("#7A5634");
                    b.Cylinder(p, p + new Vector3(0, 0.9f, 0), 0.06f, 0.05f, 6);
                    b.Color = Color.FromHex("#3C7FD6");
                    b.Cylinder(p + new Vector3(0, 0.8f, 0), q + new Vector3(0, 0.8f, 0), 0.02f, 0.02f, 4, caps: false);
                }
                if (i % 4 == 0)
                {
                    Props.Pennant(b, p * 1.04f, 4f, i % 8 == 0 ? Color.FromHex("#D8342C") : Color.FromHex("#2E68C8"));
                }
            }
        }
        Props.Ovoo(b, at + new Vector3(0, 0, -8.5f), 9);
        return [at + new Vector3(0, 0, 0.5f), at + new Vector3(-3.2f, 0, 1.2f), at + new Vector3(3.2f, 0, 1.2f)];
    }
}
