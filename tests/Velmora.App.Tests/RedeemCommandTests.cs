/*
 * Feeds argument lists to CommandLine.Parse and looks at RedeemCreate, the value that makes
 * Program create a code and exit instead of going on to the server. RedeemCodeTool is never
 * called, so the tests need no settings and create no code.
 */
using Velmora.Server.Redeem;

namespace Velmora.App.Tests;

/// <summary>`serve redeem create`: its terms read, and every mistake refused with a message.</summary>
public sealed class RedeemCommandTests
{
    [Fact]
    public void Reads_the_terms_of_the_code()
    {
        var (line, error) = CommandLine.Parse(["serve", "redeem", "create", "--chips", "500", "--xp", "10", "--vip-days", "7", "--uses", "100", "--expires", "2031-12-31"]);
        Assert.Null(error);
        // One comparison covers all the terms, in the order chips, XP, VIP days, uses and expiry
        // date.
        Assert.Equal(new RedeemTerms(500, 10, 7, 100, new DateOnly(2031, 12, 31)), line!.RedeemCreate);
        // A plain "serve" leaves the terms null, so Program goes on to start the backend.
        Assert.Null(CommandLine.Parse(["serve"]).Line!.RedeemCreate);
    }

    /// <summary>
    /// Some rows look nearly right: 99999999999 is above the 32-bit limit of 2147483647, 2031-02-30
    /// has the right form but is no real day, and one row gives uses and expiry but no chips, XP or
    /// VIP days.
    /// </summary>
    [Theory]
    [InlineData("serve redeem")]
    [InlineData("serve redeem list")]
    [InlineData("redeem create --uses 1 --expires 2031-12-31 --chips 5")]
    [InlineData("serve redeem create --chips 5 --expires 2031-12-31")]
    [InlineData("serve redeem create --chips 5 --uses 1")]
    [InlineData("serve redeem create --chips -5 --uses 1 --expires 2031-12-31")]
    [InlineData("serve redeem create --chips lots --uses 1 --expires 2031-12-31")]
    [InlineData("serve redeem create --chips 99999999999 --uses 1 --expires 2031-12-31")]
    [InlineData("serve redeem create --chips 5 --uses 0 --expires 2031-12-31")]
    [InlineData("serve redeem create --uses 1 --expires 2031-12-31")]
    [InlineData("serve redeem create --chips 5 --uses 1 --expires 31.12.2031")]
    [InlineData("serve redeem create --chips 5 --uses 1 --expires 2031-02-30")]
    [InlineData("serve redeem create --chips 5 --uses 1 --expires")]
    [InlineData("serve --chips 5 --uses 1 --expires 2031-12-31")]
    public void Refuses_a_mistake_with_a_message(string args)
    {
        // The row is split at each space, so no single argument in it can contain one.
        var (line, error) = CommandLine.Parse(args.Split(' '));
        Assert.Null(line);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
