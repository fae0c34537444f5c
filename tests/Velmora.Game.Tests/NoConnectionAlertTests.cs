using Velmora.Engine.UI;
using Velmora.Game.Api;

namespace Velmora.Game.Tests;

// An in-process stub whose answers the test sets: a 503 is a call that did not get through.
public sealed class NoConnectionAlertTests
{
    private static (StubApi Api, GameFixture Game) Offline()
    {
        var api = StubApi.InProcess();
        api.Answer("/server/getProdUrl", "", 503);
        api.Answer("/getTime", "", 503);
        var store = Engine.Storage.KeyValueStore.InMemory();
        store.SetInt(LocalKeys.ASK_AGREE, 1);
        var game = api.Game(store);
        game.Host.FixedFrameSeconds = 0.1;
        game.Host.Advance(0.5);
        return (api, game);
    }

    private static string Text(GameFixture game) => game.Find("CheckInternetAlertText").GetComponent<Label>()!.Text;

    [Fact]
    public void The_quiet_retries_keep_one_alert_that_stays_closed_once_closed()
    {
        var (api, game) = Offline();
        using var _ = game;
        api.Answer("/auth/guestAuth", "", 503);
        Assert.True(game.IsShown("CheckInternetAlert"));
        Assert.Single(game.Host.Scenes.FindAll("CheckInternetAlert"), n => n.ActiveInHierarchy);

        game.Press("CheckInternetAlertClose");
        game.Host.Advance(5);
        // The clock and the server discovery kept failing once a second; no alert came back for them.
        Assert.True(game.Log.Lines.Count(l => l.StartsWith("Error connecting", StringComparison.Ordinal)) > 6);
        Assert.False(game.IsShown("CheckInternetAlert"));

        // A call the player starts is news, and says so.
        NetworkRequest.Instance!.Request("/auth/guestAuth", null, _ => { }, _ => { }, false, 15);
        game.Host.Step(2);
        Assert.True(game.IsShown("CheckInternetAlert"));
    }

    [Fact]
    public void Retry_sends_again_what_failed_says_it_is_connecting_and_closes_when_the_server_answers()
    {
        var (api, game) = Offline();
        using var _ = game;
        var answered = 0;
        var failed = 0;
        api.Answer("/x/call", "", 503);
        NetworkRequest.Instance!.Request("/x/call", null, _ => answered++, _ => failed++, false, 15);
        game.Host.Step(2);
        Assert.Equal(1, failed);
        Assert.Equal(ToastControl.NoInternet, Text(game));

        // Still no server: the retry goes out, says so while it is out, and comes back to the choice.
        TimeFromServer.Instance!.Cancel(nameof(TimeFromServer.GetTime));
        NetworkRequest.Instance!.Cancel(nameof(NetworkRequest.GetProdServerUrl));
        var sent = api.Calls.Count(c => c.Path == "/x/call");
        game.Press("CheckInternetRetry");
        Assert.Equal(ToastControl.Connecting, Text(game));
        Assert.False(game.IsShown("CheckInternetRetry"));
        game.Host.Step(2);
        Assert.Equal(sent + 1, api.Calls.Count(c => c.Path == "/x/call"));
        Assert.Equal(2, failed);
        // The refusal came at once; the connecting state stays long enough to be seen.
        Assert.Equal(ToastControl.Connecting, Text(game));
        game.Host.Advance(ToastControl.MinConnectingSeconds);
        Assert.Equal(ToastControl.NoInternet, Text(game));
        Assert.True(game.IsShown("CheckInternetRetry"));

        // The server is back: the call that failed gets its answer and the alert goes.
        api.Answer("/x/call", "{\"code\":0,\"data\":1}");
        api.Answer("/getTime", "{\"code\":0,\"data\":{\"time\":\"1780290000\"}}");
        api.Answer("/server/getProdUrl", "{\"code\":0,\"data\":\"\"}");
        game.Press("CheckInternetRetry");
        game.Host.Step(2);
        Assert.Equal(1, answered);
        Assert.False(game.IsShown("CheckInternetAlert"));
        Assert.True(TimeFromServer.Instance!.isTimeGetted);
    }
}
