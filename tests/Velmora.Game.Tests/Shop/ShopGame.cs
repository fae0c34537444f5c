/*
 * Wraps a menu-stage economy fixture and gives its stub API default replies for the QPay invoice,
 * the payment check and the list of paid goods, so a shop test can begin without setting up a
 * backend. A test then adds its own replies through Answer or Paid, drives the market with
 * OpenMarket, Press or OpenInvoice, and reads back texts, visibility, stored keys and recorded
 * calls. All of that state belongs to the one EconomyGame held here, and disposing this object
 * disposes it.
 */
using System.Globalization;
using Velmora.Engine.UI;
using Velmora.Game.Shop;
using Velmora.Game.Tests.Economy;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Shop;

/// <summary>A signed-in player's menu with the shop's routes answered by the test, as the backend would.</summary>
internal sealed class ShopGame : IAsyncDisposable
{
    public const string QrText = "0002010102121531279404962794049600022310027138152045734530349654031005802MN5904TEST6011ULAANBAATAR";
    public const string ShortUrl = "http://127.0.0.47:3000/payment/invoice/41";
    public const int PaymentId = 41;

    private ShopGame(EconomyGame economy)
    {
        Economy = economy;
    }

    public EconomyGame Economy { get; }

    public GameFixture Game => Economy.Game;

    public HeadlessHost Host => Economy.Host;

    public static string Invoice(int id = PaymentId, string qr = QrText) =>
        WireJson.Serialize(new PaymentResponse { PaymentId = id, QrText = qr, QPayShortUrl = ShortUrl });

    public static ShopGame InMenu(Action<EconomyGame>? prepare = null)
    {
        var game = new ShopGame(EconomyGame.InMenu(e =>
        {
            // The sign-in expiry is set a day ahead on the engine's clock, so the session has not
            // run out when the shop starts asking.
            GameData.AUTHENT.EXPIRE_TIME = Velmora.Engine.Time.Now.AddDays(1);
            Answer(e.Api, QpayPayment.GET_QPAY, Invoice());
            Answer(e.Api, QpayPayment.CHECK_PAYED, "null", 25);
            Answer(e.Api, HashlagaShop.GET_PAYED_HEREGSEL, "{\"datas\":[]}");
            // Runs after the default answers, so a test can set its own on the same routes before
            // the menu is handed over.
            prepare?.Invoke(e);
        }));
        game.Host.Step(2);
        return game;
    }

    public void Answer(string route, string data, int code = 0) => Answer(Economy.Api, route, data, code);

    /// <summary>
    /// The data is spliced in as raw JSON, so callers pass "null" or serialized text; "null" with
    /// code 25 gives {"code":25,"data":null}.
    /// </summary>
    private static void Answer(StubApi api, string route, string data, int code = 0) =>
        api.Answer(route, "{\"code\":" + code.ToString(CultureInfo.InvariantCulture) + ",\"data\":" + data + "}");

    public void Paid(string prodId, int chips, string token, int added) =>
        Answer(QpayPayment.CHECK_PAYED, WireJson.Serialize(new PayResponse { ProdId = prodId, Chips = chips, Token = token, AddedChips = added }));

    public StubApi.Call[] CallsTo(string route) => Economy.CallsTo(route);

    public string Text(string node) => Economy.Text(node);

    public bool Shown(string node) => Game.IsShown(node);

    public string Stored(string key) => Game.Store.GetString(key, "");

    public void OpenMarket()
    {
        ViewControl.Instance!.ShowMarket(false);
        Host.Step(2);
    }

    /// <summary>
    /// Settling comes before the extra frame, so what the press set going has been worked through
    /// when the caller asserts.
    /// </summary>
    public void Press(string node)
    {
        Game.Press(node);
        Economy.Settle();
        Host.Step();
    }

    /// <summary>Opens the market and buys <paramref name="productId"/> up to the open invoice.</summary>
    public void OpenInvoice(string productId)
    {
        OpenMarket();
        Press("MarketItem_" + productId);
        Assert.True(Shown("QpayPanel"));
    }

    public ValueTask DisposeAsync() => Economy.DisposeAsync();
}
