/*
 * Tests the lookup of coats, slot colours, outfits, horse icons and profile pictures through one
 * ResourceControl component. The lookups treat an index outside the table in different ways: coats
 * and icons take the nearest end, while slot colours and outfits wrap round. The remaining tests
 * check that the entries can be told apart by colour or by pixels.
 */
using Velmora.Game.Art;

namespace Velmora.Game.Tests.Art;

public sealed class ResourceControlTests : IDisposable
{
    private readonly ArtHost _t = new();
    private readonly ResourceControl _resources;

    public ResourceControlTests()
    {
        _resources = new Node("Resources").AddComponent<ResourceControl>();
    }

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 9)]
    [InlineData(10, 9)]
    [InlineData(int.MaxValue, 9)]
    public void A_coat_number_outside_the_table_gives_the_nearest_end(int zus, int expected)
    {
        // The rows assume ten coats, so 10 and int.MaxValue both land on 9. A change in the number
        // of coats means new rows.
        Assert.Equal(10, _resources.horseZus.Count);
        Assert.Same(_resources.horseZus[expected], _resources.GetHorseZus(zus));
        Assert.Same(HorseCoats.All[expected], HorseCoats.Get(zus));
    }

    [Fact]
    public void Every_coat_has_its_own_body_and_hair_look()
    {
        var coats = HorseCoats.All;
        Assert.True(coats.Count >= 8);
        // Compares the values that show on screen, not the material objects: two coats with equal
        // colours and patches would collapse into one and lower the count.
        Assert.Equal(coats.Count, coats.Select(c => (c.horseMaterial.Color, c.horseMaterial.PatchAmount, c.hairMaterial.Color)).Distinct().Count());
        Assert.All(coats, c => Assert.Equal(Engine.Render3D.MaterialMode.Masked, c.horseMaterial.Mode));
    }

    // Slot colours mark the racers on the map and the name plates: they must tell apart at a glance.
    [Fact]
    public void The_sixteen_slot_colours_are_clearly_different_from_each_other()
    {
        var colours = Enumerable.Range(0, 16).Select(_resources.GetSlotColor).ToList();
        for (var i = 0; i < colours.Count; i++)
        {
            // Starting at i + 1 visits each pair once and never compares a colour with itself.
            for (var j = i + 1; j < colours.Count; j++)
            {
                var a = colours[i];
                var b = colours[j];
                // Straight-line distance in RGB. A difference of 0.1 in all three channels gives
                // about 0.17 and passes, while 0.1 in one channel alone fails.
                var distance = MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));
                Assert.True(distance > 0.15f, "slots " + i + " and " + j + " look alike");
            }
        }
        // Slot 16 wraps round to slot 0.
        Assert.Equal(colours[0], _resources.GetSlotColor(16));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(10, 0)]
    [InlineData(13, 3)]
    [InlineData(-1, 9)]
    public void Outfits_are_taken_modulo_their_number(int index, int expected)
    {
        // The expected values depend on ten outfits: 13 gives 3 and -1 gives 9. The C# remainder
        // of -1 is still -1, so a plain % would not pass.
        Assert.Equal(10, _resources.unaachClothMaterials.Count);
        Assert.Same(_resources.unaachClothMaterials[expected], _resources.GetUnaachClothMaterial(index));
    }

    [Fact]
    public void Icons_differ_by_coat_and_the_stallion_class_has_its_own()
    {
        var bay3 = _resources.GetHorseIcon(3, 0);
        var bay4 = _resources.GetHorseIcon(4, 0);
        var black3 = _resources.GetHorseIcon(3, 2);
        Assert.NotEqual(bay3.Rgba, bay4.Rgba);
        Assert.NotEqual(bay3.Rgba, black3.Rgba);
        // Asking again must return the same object, so an icon is not drawn anew for each request.
        Assert.Same(bay3, _resources.GetHorseIcon(3, 0));
        // Age and coat are each clamped, here to 5 and 9.
        Assert.Same(_resources.GetHorseIcon(5, 9), _resources.GetHorseIcon(99, 99));
        Assert.Equal(HorseIcons.Size * HorseIcons.Size * 4, bay3.Rgba.Length);
    }

    [Fact]
    public void There_are_twelve_different_profile_pictures_and_one_for_nobody()
    {
        var avatars = _resources.localProSprites;
        Assert.True(avatars.Count >= 12);
        // The pixels become text so that Distinct compares their content.
        Assert.Equal(avatars.Count, avatars.Select(a => Convert.ToBase64String(a.Rgba)).Distinct().Count());
        var none = _resources.defaultNone;
        Assert.Equal("defaultNone", none.Name);
        // The corner is fully transparent and the centre fully opaque.
        Assert.Equal(0, none.GetPixel(0, 0).A);
        Assert.Equal(1f, none.GetPixel(Avatars.Size / 2, Avatars.Size / 2).A);
    }
}
