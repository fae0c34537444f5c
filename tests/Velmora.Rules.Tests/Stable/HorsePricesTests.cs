/*
 * Checks the rules for buying, selling and naming horses. Ages and coats are zero-based numbers
 * that must pass a range check before use, and the price lookups throw for an age outside it.
 * Names typed by a player go through Clean, which returns the form to store or null, while
 * ForOwner builds a default name that Clean must accept unchanged.
 */
using Velmora.Rules.Stable;

namespace Velmora.Rules.Tests.Stable;

public sealed class HorsePricesTests
{
    [Fact]
    public void Every_age_class_has_a_price_that_rises_with_age_and_sells_for_no_more_than_it_costs()
    {
        Assert.Equal(HorsePrices.AgeCount, HorsePrices.Buy.Count);
        for (var age = 0; age < HorsePrices.AgeCount; age++)
        {
            Assert.True(HorsePrices.BuyPrice(age) > 0);
            // InRange includes both ends, so a sale at the full purchase price would still pass.
            Assert.InRange(HorsePrices.SellPrice(age), 0, HorsePrices.BuyPrice(age));
            if (age > 0)
            {
                Assert.True(HorsePrices.BuyPrice(age) > HorsePrices.BuyPrice(age - 1));
            }
        }
    }

    /// <summary>
    /// 6 is the first value past the last age class, so the upper bound is tested right at its
    /// edge.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    public void An_age_outside_the_classes_has_no_price(int age)
    {
        Assert.False(HorsePrices.IsAge(age));
        Assert.Throws<ArgumentOutOfRangeException>(() => HorsePrices.BuyPrice(age));
        Assert.Throws<ArgumentOutOfRangeException>(() => HorsePrices.SellPrice(age));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(-1, false)]
    public void Coats_are_numbered_from_zero(int zus, bool valid) => Assert.Equal(valid, HorsePrices.IsCoat(zus));

    /// <summary>
    /// Length is judged after trimming and composing: "   ab   " counts as two letters and is
    /// refused, while и, е and х with two combining marks become the three letters "йёх". The last
    /// two rows put the maximum at 32.
    /// </summary>
    [Theory]
    [InlineData("Хээр", "Хээр")]
    [InlineData("  Зээрд  ", "Зээрд")]
    [InlineData("abc", "abc")]
    [InlineData("ab", null)]
    [InlineData("   ab   ", null)]
    [InlineData("a", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("ab\u0001c", null)]
    [InlineData("Хур\nдан", null)]
    [InlineData("Хур\u007fдан", null)]
    // Two letters, each written with a combining mark: still two letters.
    [InlineData("и\u0306е\u0308", null)]
    [InlineData("и\u0306е\u0308х", "йёх")]
    [InlineData("12345678901234567890123456789012", "12345678901234567890123456789012")]
    [InlineData("123456789012345678901234567890123", null)]
    public void A_name_is_trimmed_three_to_the_most_letters_long_and_free_of_control_characters(string? name, string? stored) =>
        Assert.Equal(stored, HorseNameRule.Clean(name));

    [Fact]
    public void A_very_long_name_is_refused() => Assert.Null(HorseNameRule.Clean(new string('х', 200)));

    /// <summary>
    /// The 40-letter owner must be cut to leave room for the suffix, the control character must go,
    /// and an empty owner still has to give at least three letters.
    /// </summary>
    [Theory]
    [InlineData("Бат")]
    [InlineData("")]
    [InlineData("Зочин-1F")]
    [InlineData("Батбаярын Ганболд Эрдэнэбилэгийн Мөнхтөр")]
    [InlineData("bad\u0007name")]
    public void A_bought_horse_named_after_its_owner_is_always_a_valid_name(string owner)
    {
        var name = HorseNameRule.ForOwner(owner);
        Assert.EndsWith(HorseNameRule.OwnerSuffix, name);
        Assert.Equal(name, HorseNameRule.Clean(name));
    }

    [Fact]
    public void A_short_owner_name_is_kept_whole() => Assert.Equal("Бат-н адуу", HorseNameRule.ForOwner("Бат"));
}
