/*
 * Checks that HorseMaterial redresses a row of horse models by position: model k gets coat k, all
 * get the sample age, and the stallion's azargaDel goes off.
 */
using Velmora.Game.Art;
using Velmora.Game.Stable;
using Velmora.Game.Tests.Art;

namespace Velmora.Game.Tests.Stable;

public sealed class HorseMaterialTests
{
    [Fact]
    public void Each_horse_of_the_row_wears_the_coat_of_its_place_at_the_middle_age()
    {
        using var t = new ArtHost();
        var models = new List<HorseModel>();
        t.Load(_ =>
        {
            var row = new Node("Row");
            for (var k = 0; k < 3; k++)
            {
                // Built as something else, so the row's own dressing shows.
                models.Add(HorseBuilder.Build(row, HorseCoats.Get(9), HorseModel.StallionAge, "Sample" + k));
            }
            // Added once the list is full, so the component finds all three models when it starts.
            row.AddComponent(new HorseMaterial { horses = models });
        });
        for (var k = 0; k < 3; k++)
        {
            // Compares references, so the model must wear the coat's own material object and not
            // an equal copy.
            Assert.Same(HorseCoats.Get(k).horseMaterial, models[k].bodyMeshRenderer.Material);
            Assert.Equal(HorseMaterial.SampleAge, models[k].Age);
            Assert.False(models[k].azargaDel.ActiveSelf);
        }
    }
}
