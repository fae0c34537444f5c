using System.Text.Json.Serialization;

namespace Velmora.Protocol.Records;

/// <summary>An invoice to pay: its number, the payload of its QR code and a web link to it.</summary>
public sealed record PaymentResponse
{
    [JsonPropertyName("payment_id")]
    public int PaymentId { get; init; }

    [JsonPropertyName("qr_text")]
    public string QrText { get; init; } = "";

    [JsonPropertyName("qPay_shortUrl")]
    public string QPayShortUrl { get; init; } = "";
}

/// <summary>A paid invoice: the product, the new balance, a new bearer token when VIP was bought, the chips it added.</summary>
public sealed record PayResponse
{
    [JsonPropertyName("prodId")]
    public string ProdId { get; init; } = "";

    [JsonPropertyName("chips")]
    public int Chips { get; init; }

    [JsonPropertyName("token")]
    public string Token { get; init; } = "";

    [JsonPropertyName("addedChips")]
    public int AddedChips { get; init; }
}

/// <summary>The paid equipment of a player.</summary>
public sealed record HeregselResponses
{
    [JsonPropertyName("datas")]
    public List<HeregselResponse> Datas { get; init; } = [];
}

/// <summary>One paid equipment product.</summary>
public sealed record HeregselResponse
{
    [JsonPropertyName("prod_id")]
    public string ProdId { get; init; } = "";
}

/// <summary>What a redeem code gave: chips, XP, VIP days, and a new bearer token when it gave VIP days.</summary>
public sealed record RedeemResponse
{
    [JsonPropertyName("chips")]
    public int Chips { get; init; }

    [JsonPropertyName("xp")]
    public int Xp { get; init; }

    [JsonPropertyName("vip_day")]
    public int VipDay { get; init; }

    [JsonPropertyName("newToken")]
    public string NewToken { get; init; } = "";
}

/// <summary>The claims of a rewarded advert's signed token: the ad's auction, its placement and the chips asked.</summary>
public sealed record RewardedAdvert
{
    [JsonPropertyName("auctionId")]
    public string AuctionId { get; init; } = "";

    [JsonPropertyName("placement")]
    public string Placement { get; init; } = "";

    [JsonPropertyName("value")]
    public int Value { get; init; }
}
