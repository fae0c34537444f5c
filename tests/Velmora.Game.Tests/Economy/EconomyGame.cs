using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Net;

namespace Velmora.Game.Tests.Economy;

/// <summary>
/// A signed-in player's game against an in-process stub of the API, with the store prepared before
/// the main menu opens. Network answers are ready at once; <see cref="Settle"/> lets them come in.
/// </summary>
internal sealed class EconomyGame : IAsyncDisposable
{
    public const string Token = "tok-economy";
    public const string UserId = "u-17";

    private EconomyGame(StubApi api, GameFixture game)
    {
        Api = api;
        Game = game;
    }

    public StubApi Api { get; }

    public GameFixture Game { get; }

    public HeadlessHost Host => Game.Host;

    /// <summary>Boots to the login scene, lets <paramref name="prepare"/> set the store (the clock reads its time), then opens the menu.</summary>
    public static EconomyGame InMenu(Action<EconomyGame>? prepare = null)
    {
        var api = StubApi.InProcess();
        api.Answer("/getTime", "{\"code\":0,\"data\":{\"time\":\"1780300800\"}}");
        var economy = new EconomyGame(api, api.Game());
        GameData.AUTHENT.TOKEN = Token;
        GameData.AUTHENT.USER_ID = UserId;
        prepare?.Invoke(economy);
        economy.Host.Scenes.LoadScene(SceneNames.Main);
        economy.Host.Step();
        economy.Settle();
        return economy;
    }

    /// <summary>Steps frames until every call sent has had its answer handled.</summary>
    public void Settle() => Game.Settle();

    /// <summary>The calls the stub got on <paramref name="path"/>, in order.</summary>
    public StubApi.Call[] CallsTo(string path) => [.. Api.Calls.Where(c => c.Path == path)];

    public string Text(string node) => Game.Find(node).GetComponent<Label>()!.Text;

    public ValueTask DisposeAsync()
    {
        Game.Dispose();
        return Api.DisposeAsync();
    }
}
