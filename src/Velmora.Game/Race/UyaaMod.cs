using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using Velmora.Game.Art.Scenery;
using Velmora.Protocol.Records;

namespace Velmora.Game.Race;

/// <summary>
/// The hitching line of the main menu: a rope between two posts with a slot per horse of a page,
/// each slot a tied horse, its tether and its name plate.
/// </summary>
public sealed class UyaaMod : Behaviour
{
    /// <summary>The posts at either end of the line.</summary>
    public Vector3 from;
    public Vector3 to;

    public List<HorseInUyaa> horses = [];
    public List<HorseInfo> infos = [];
    public List<Node> ropes = [];

    public int SlotCount => Math.Min(horses.Count, Math.Min(infos.Count, ropes.Count));

    /// <summary>The horses shown, slot by slot.</summary>
    public IReadOnlyList<Horse> Shown => _shown;

    private readonly List<Horse> _shown = [];

    protected override void Awake()
    {
        var b = new MeshBuilder();
        HitchingLine.Build(b, from, to, 0);
        SceneryKit.Merged("Line", Node, b);
    }

    /// <summary>The knot of slot <paramref name="k"/> of <paramref name="slots"/> on a line between two posts.</summary>
    public static Vector3 KnotOf(Vector3 from, Vector3 to, int k, int slots) =>
        HitchingLine.RopePoint(from, to, (k + 1f) / (slots + 1f));

    public void InitHorses(List<Horse> page)
    {
        _shown.Clear();
        for (var k = 0; k < SlotCount; k++)
        {
            var show = k < page.Count;
            if (show)
            {
                horses[k].Init(page[k]);
                infos[k].Init(page[k], horses[k].Transform);
                _shown.Add(page[k]);
            }
            infos[k].Node.SetActive(show);
            horses[k].Node.SetActive(show);
            ropes[k].SetActive(show);
        }
    }
}
