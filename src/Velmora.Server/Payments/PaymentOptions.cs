using Microsoft.Extensions.Configuration;
using Velmora.Rules.Shop;
using Velmora.Server.Hosting;

namespace Velmora.Server.Payments;

/// <summary>One product as the settings describe it; its id is its key in <see cref="PaymentOptions.Products"/>.</summary>
public sealed class ProductSetting
{
    /// <summary>Price in tögrög; 0 or less takes the product off sale.</summary>
    public int Price { get; set; }

    public ProductKind Kind { get; set; }

    public int Chips { get; set; }

    public int VipDays { get; set; }
}

/// <summary>
/// The shop's settings, section "Payments": which provider takes the money, the origin its links
/// are built on, and the catalogue. The catalogue starts as the products both sides ship with;
/// a key under Payments:Products changes one of them or adds another.
/// </summary>
public sealed class PaymentOptions
{
    public const string Section = "Payments";

    public const string DevProvider = "dev";

    /// <summary>Who makes and confirms invoices (Payments:Provider); "dev" is the backend's own payment page.</summary>
    public string Provider { get; set; } = DevProvider;

    /// <summary>The origin invoice links start with (Payments:PublicUrl); empty: the origin the client reached the API on.</summary>
    public string PublicUrl { get; set; } = "";

    public Dictionary<string, ProductSetting> Products { get; set; } = Velmora.Rules.Shop.Products.Defaults.ToDictionary(
        p => p.Id,
        p => new ProductSetting { Price = p.Price, Kind = p.Kind, Chips = p.Chips, VipDays = p.VipDays },
        StringComparer.Ordinal);

    /// <summary>A product on sale, at the price the backend holds; null for an id it does not sell.</summary>
    public Product? Find(string id) =>
        Products.TryGetValue(id, out var p) && p.Price > 0 ? new Product(id, p.Price, p.Kind, Math.Max(0, p.Chips), Math.Max(0, p.VipDays)) : null;

    /// <exception cref="InvalidOperationException">The public URL is not an http(s) origin.</exception>
    public static PaymentOptions From(IConfiguration configuration)
    {
        var options = BackendOptions.Bind<PaymentOptions>(configuration, Section);
        options.PublicUrl = options.PublicUrl.Trim().TrimEnd('/');
        if (options.PublicUrl.Length > 0 &&
            (!Uri.TryCreate(options.PublicUrl, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)))
        {
            throw new InvalidOperationException("Payments:PublicUrl is not an http(s) URL: " + options.PublicUrl);
        }
        return options;
    }
}
