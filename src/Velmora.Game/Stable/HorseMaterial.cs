using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Art;

namespace Velmora.Game.Stable;

/// <summary>
/// A row of coat samples: the horse (or the picture) at row position k wears coat k, at the age
/// class <see cref="SampleAge"/>. In the shop the pictures are buttons that choose their coat,
/// and the chosen one is ringed.
/// </summary>
public sealed class HorseMaterial : Behaviour
{
    public const int SampleAge = 3;

    public List<HorseModel> horses = [];

    public List<Image> samples = [];

    public Color markColor = Color.FromHex("#C4372F");
    public Color rimColor = Color.FromHex("#E7D2A8");

    /// <summary>The coat a sample picture chooses when pressed.</summary>
    public Action<int>? onPick;

    private static HorseZus Coat(int k) => ResourceControl.InstanceOrNull?.GetHorseZus(k) ?? HorseCoats.Get(k);

    protected override void Awake() => Dress();

    public void Dress()
    {
        for (var k = 0; k < horses.Count; k++)
        {
            horses[k].Init(Coat(k), SampleAge);
        }
        for (var k = 0; k < samples.Count; k++)
        {
            var icon = ResourceControl.InstanceOrNull?.GetHorseIcon(SampleAge, k) ?? HorseIcons.Draw(SampleAge, HorseCoats.Get(k));
            samples[k].Sprite = TsolArt.ToSprite(icon);
        }
    }

    public void OnClickSample(int k) => onPick?.Invoke(k);

    /// <summary>Rings the sample of the chosen coat.</summary>
    public void Mark(int zus)
    {
        for (var k = 0; k < samples.Count; k++)
        {
            samples[k].OutlineColor = k == zus ? markColor : rimColor;
            samples[k].OutlineWidth = k == zus ? 5 : 2;
        }
    }
}
