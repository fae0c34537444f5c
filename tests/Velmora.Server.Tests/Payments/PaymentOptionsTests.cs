/*
 * Checks how payment settings turn into the product catalogue, and that unusable ones stop the
 * backend from being created. Read builds PaymentOptions from in-memory settings alone, without a
 * server, and the catalogue tests compare its products with the shipped ones. The last test goes
 * through BackendServer.Create instead, because there the refusal itself matters.
 */
using Microsoft.Extensions.Configuration;
using Velmora.Rules.Shop;
using Velmora.Server.Hosting;
using Velmora.Server.Payments;

namespace Velmora.Server.Tests.Payments;

/// <summary>The catalogue: the shipped products unless the settings change, add or withdraw one; and the provider's name.</summary>
public sealed class PaymentOptionsTests
{
    /// <summary>
    /// Colons in a key separate the levels of the configuration, so Payments:Products:bow_3:Price
    /// is the Price of the entry bow_3. With no arguments the configuration is empty.
    /// </summary>
    private static PaymentOptions Read(params (string Key, string Value)[] values) =>
        PaymentOptions.From(new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value))).Build());

    [Fact]
    public void By_default_the_catalogue_is_the_shipped_product_list()
    {
        var options = Read();
        Assert.Equal(PaymentOptions.DevProvider, options.Provider);
        foreach (var p in Products.Defaults)
        {
            Assert.Equal(p, options.Find(p.Id));
        }
        // The loop proves that no shipped product is missing or changed; the equal count proves
        // that nothing was added.
        Assert.Equal(Products.Defaults.Count, options.Products.Count);
    }

    [Theory]
    [InlineData("Payments:Products:chips_5000:Price", "1200", "chips_5000", 1200, ProductKind.Chips, 5000, 0)]
    [InlineData("Payments:Products:vip_30:VipDays", "31", "vip_30", 9900, ProductKind.Vip, 0, 31)]
    [InlineData("Payments:Products:bow_3:Price", "0", "bow_3", 0, ProductKind.Equipment, 0, 0)]
    [InlineData("Payments:Products:chips_1:Price", "100", "chips_1", 100, ProductKind.Chips, 0, 0)]
    public void A_setting_changes_one_product_and_leaves_the_others(string key, string value, string id, int price, ProductKind kind, int chips, int vipDays)
    {
        var options = Read((key, value));
        // A price of 0 withdraws the product, so Find must return null for bow_3. In the other
        // rows the values that were not set keep a default: vip_30 with 31 days still costs 9900,
        // and chips_1, given only a price, is a Chips product with 0 chips.
        var expected = price > 0 ? new Product(id, price, kind, chips, vipDays) : null;
        Assert.Equal(expected, options.Find(id));
        Assert.Equal(Products.Find("chips_15000"), options.Find("chips_15000"));
    }

    [Theory]
    [InlineData("Payments:Provider", "bank")]
    [InlineData("Payments:PublicUrl", "ftp://shop.example")]
    [InlineData("Payments:PublicUrl", "shop.example")]
    public void A_setting_the_backend_cannot_use_stops_it_at_start(string key, string value)
    {
        var dir = Directory.CreateTempSubdirectory("velmora-pay-").FullName;
        try
        {
            var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Security:SigningKey"] = TestBackend.Key,
                ["Data:Dir"] = dir,
                [key] = value,
            }).Build();
            // The exception must come from Create itself, before anything is started.
            Assert.Throws<InvalidOperationException>(() => BackendServer.Create("http://127.0.0.30:0", config, _ => { }));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
