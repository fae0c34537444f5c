/*
 * Checks that finishing places map to titles from 1 to 25 and to an empty string outside that
 * range, so a caller gets text back without a range check.
 */
using Velmora.Rules.Results;

namespace Velmora.Rules.Tests;

public sealed class PlaceNamesTests
{
    [Theory]
    [InlineData(1, "ТҮРҮҮ")]
    [InlineData(2, "АМАН ХҮЗҮҮ")]
    [InlineData(3, "АЙРГИЙН 3")]
    [InlineData(5, "АЙРГИЙН 5")]
    [InlineData(6, "#6")]
    [InlineData(25, "#25")]
    [InlineData(0, "")]
    [InlineData(26, "")]
    [InlineData(-1, "")]
    public void Places_are_titled_from_one(int place, string title) => Assert.Equal(title, PlaceNames.Of(place));

    [Fact]
    public void The_list_is_indexed_by_place_less_one_and_ends_at_the_25th()
    {
        Assert.Equal(25, PlaceNames.PLACE_NAMES.Count);
        // Place 2, hence index 1.
        Assert.Equal("АМАН ХҮЗҮҮ", PlaceNames.PLACE_NAMES[1]);
    }
}
