/*
 * Tests the game's HTTP calls against a stub server: the form and headers sent, how answers and
 * failures reach the callbacks, the discovery of the server's address, time-outs, plain fetches
 * and the player cache. A test builds the stub with Api, changes its answers where needed, then
 * starts a game on it with Game. Requests go out through NetworkRequest.Instance, and their
 * callbacks run while the test steps frames, mostly through StepUntil. What was sent is read back
 * from the stub's list of calls.
 */
using Velmora.Game.Api;
using Velmora.Game.Net;

namespace Velmora.Game.Tests;

public sealed class NetworkRequestTests
{
    /// <summary>
    /// Steps frames until the condition holds, for at most <paramref name="gameSeconds"/> of the
    /// game's clock, and only while no exchange is on the wire: a slow answer is waited for, never
    /// raced by the clock.
    /// </summary>
    private static void StepUntil(GameFixture game, Func<bool> condition, double gameSeconds = 60)
    {
        var network = NetworkActivity.Of(game.Host);
        var until = game.Host.Clock.RealSeconds + gameSeconds;
        // The condition is tested before each frame, so nothing is stepped once it holds. The
        // first limit runs on the game's clock; the second is 60 seconds of real time for an
        // answer to come in.
        while (!condition())
        {
            Assert.True(game.Host.Clock.RealSeconds < until, "timed out\n" + string.Join("\n", game.Log.Lines.TakeLast(20)));
            Assert.True(network.WaitUntilQuiet(TimeSpan.FromSeconds(60)), "no answer\n" + string.Join("\n", game.Log.Lines.TakeLast(20)));
            game.Host.Step();
        }
    }

    /// <summary>
    /// Sets up the two calls a game makes by itself, the server discovery and the time. By default
    /// the discovery names no host, so the game goes on calling the stub. With inProcess false the
    /// stub is started as a server of its own, which takes the same calls through a real
    /// connection.
    /// </summary>
    private static async Task<StubApi> Api(string prodUrlAnswer = "{\"code\":0,\"data\":\"\"}", bool inProcess = true)
    {
        var api = inProcess ? StubApi.InProcess() : await new StubApi().Started();
        api.Answer("/server/getProdUrl", prodUrlAnswer);
        api.Answer("/getTime", "{\"code\":0,\"data\":{\"time\":\"1780300800\"}}");
        return api;
    }

    // Made in the test's own flow: the host it makes current must stay current there.
    private static GameFixture Game(StubApi api)
    {
        var game = api.Game();
        game.Host.Step();
        return game;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Calls_post_their_fields_in_order_with_the_headers_and_hand_on_the_raw_data(bool inProcess)
    {
        await using var api = await Api(inProcess: inProcess);
        using var game = Game(api);
        var network = NetworkRequest.Instance!;
        api.Answer("/x/object", "{\"code\":0,\"message\":\"SUCCESS\",\"data\":{\"a\":[1,{\"b\":\"Ө\"}]}}");
        GameData.AUTHENT.TOKEN = "tok";
        string? got = null;
        network.Request("/x/object", [new RequestFeilds("z", "1"), new RequestFeilds("a", "б в")], d => got = d, null, true, 15);
        // Even an answer that is ready at once reaches the game through the main-thread queue, in a later frame.
        Assert.Null(got);
        StepUntil(game, () => got is not null);
        // The data is handed on as the text it came in, nested values and non-ASCII letters
        // included, without the code and message around it.
        Assert.Equal("{\"a\":[1,{\"b\":\"Ө\"}]}", got);
        var call = api.Calls.Single(c => c.Path == "/x/object");
        // Fields keep the order they were given in, z before a. Values are form-encoded as UTF-8,
        // with the space as a plus sign.
        Assert.Equal("z=1&a=%D0%B1+%D0%B2", call.Form);
        Assert.Equal("Bearer tok", call.Authorization);
        Assert.Equal(Application.Version, call.Version);
        Assert.Contains("Request: " + api.Url + "/x/object, ", game.Log.Lines);

        network.Request("/x/object", null, _ => { }, null, false, 15);
        StepUntil(game, () => api.Calls.Count(c => c.Path == "/x/object") == 2);
        // The token is still set; the call goes without it because its authorization argument is
        // false.
        Assert.Null(api.Calls.Last(c => c.Path == "/x/object").Authorization);
        // The stub counts a call when it arrives, which is before the game has handled the answer,
        // so the end of the call is waited for separately.
        StepUntil(game, () => network.PendingCalls == 0);
    }

    /// <summary>
    /// A failing status counts even when the body reads as a success. With status 200 the body must
    /// be a JSON object whose code is a whole number: HTML, "0" in quotes, 1.5 and an array are all
    /// treated like a lost connection.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"code\":0,\"data\":1}")]
    [InlineData(404, "")]
    [InlineData(200, "<html>oops</html>")]
    [InlineData(200, "{\"code\":\"0\",\"data\":1}")]
    [InlineData(200, "{\"code\":1.5,\"data\":1}")]
    [InlineData(200, "[0]")]
    public async Task A_failed_exchange_is_code_22_with_the_no_internet_alert(int status, string body)
    {
        await using var api = await Api();
        using var game = Game(api);
        api.Answer("/x/fail", body, status);
        int? code = null;
        var succeeded = false;
        NetworkRequest.Instance!.Request("/x/fail", null, _ => succeeded = true, c => code = c, false, 15);
        StepUntil(game, () => code is not null);
        Assert.Equal(22, code);
        Assert.False(succeeded);
        Assert.Contains("Error connecting to the server: ERROR_CONNECTING_SERVER", game.Log.Lines);
        Assert.True(game.IsShown("CheckInternetAlert"));
    }

    [Fact]
    public async Task A_failing_code_shows_its_alert_only_for_a_call_that_listens()
    {
        await using var api = await Api();
        using var game = Game(api);
        api.Answer("/x/code", "{\"code\":29,\"message\":\"COMP_FULL\",\"data\":null}");
        int? code = null;
        // Two equal calls, the first without a failure callback. Both get code 29, yet only the
        // second may log the error, so the line is expected once.
        NetworkRequest.Instance!.Request("/x/code", null, null, null, false, 15);
        NetworkRequest.Instance!.Request("/x/code", null, null, c => code = c, false, 15);
        StepUntil(game, () => code is not null);
        // A code the server gives is passed on as it is, unlike a failed exchange, which becomes
        // 22.
        Assert.Equal(29, code);
        Assert.Single(game.Log.Lines, l => l == "Error code: COMP_FULL");
        Assert.Equal("Бүртгэл дүүрсэн байна.", game.Find("AlertPanelText").GetComponent<Engine.UI.Label>()!.Text);
    }

    /// <summary>
    /// A given host is stored as a full address, with http and port 3000 added. For an empty or
    /// null answer nothing is stored and calls keep going to the address the game started with.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":\"\"}", "")]
    [InlineData("{\"code\":0,\"data\":null}", "")]
    [InlineData("{\"code\":0,\"data\":\"127.0.0.9\"}", "http://127.0.0.9:3000")]
    public async Task The_origin_discovery_stores_the_host_it_is_given_and_keeps_the_default_for_none(string answer, string stored)
    {
        await using var api = await Api(answer);
        using var game = Game(api);
        StepUntil(game, () => api.Calls.Any(c => c.Path == "/server/getProdUrl") && game.Log.Any(l => l.StartsWith("GetTimeSuccess", StringComparison.Ordinal)));
        // The discovery's answer may still be on its way: wait until every call has come back.
        StepUntil(game, () => NetworkRequest.Instance!.PendingCalls == 0);
        Assert.Equal(stored, game.Store.GetString(LocalKeys.PROD_URL_KEY));
        Assert.Equal(stored.Length > 0 ? stored : api.Url, NetworkRequest.Instance!.serverUrl);
        Assert.Equal("version=" + Application.Version, api.Calls.First(c => c.Path == "/server/getProdUrl").Form);
    }

    [Fact]
    public async Task The_discovery_retries_each_second_of_game_time_until_it_succeeds()
    {
        await using var api = await Api();
        // Replaces the answer Api has just set. This must come before the game is made, as the
        // discovery starts with the game.
        api.Answer("/server/getProdUrl", "", 500);
        using var game = Game(api);
        game.Host.FixedFrameSeconds = 0.1;
        int Asks() => api.Calls.Count(c => c.Path == "/server/getProdUrl");
        StepUntil(game, () => game.Log.Lines.Contains("Get prod failed: 22"));
        var first = Asks();
        // The retry is due one second after the failure, so 0.8 seconds must bring none. The next
        // half second reaches to 1.3 and has to bring it.
        game.Host.Advance(0.8);
        Assert.Equal(first, Asks());
        StepUntil(game, () => Asks() > first, gameSeconds: 0.5);

        api.Answer("/server/getProdUrl", "{\"code\":0,\"data\":\"127.0.0.9\"}");
        StepUntil(game, () => game.Store.GetString(LocalKeys.PROD_URL_KEY) != "", gameSeconds: 1.5);
        Assert.Equal("http://127.0.0.9:3000", game.Store.GetString(LocalKeys.PROD_URL_KEY));
        var settled = Asks();
        // Three seconds would hold three more tries if the success had not ended them.
        game.Host.Advance(3);
        Assert.Equal(settled, Asks());
    }

    [Fact]
    public async Task A_call_unanswered_for_its_time_out_on_the_game_clock_fails_and_its_late_answer_is_dropped()
    {
        await using var api = await Api();
        using var game = Game(api);
        // Keeps the exchange open until the test completes it. Its continuations run elsewhere, so
        // SetResult does not carry the rest of the exchange out on the test's thread.
        var late = new TaskCompletionSource<ApiAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        api.Transport!.Route("/x/slow", _ => late.Task);
        var network = NetworkRequest.Instance!;
        var activity = NetworkActivity.Of(game.Host);
        var codes = new List<int>();
        var succeeded = false;
        // A sign-in stops scaled time while its calls are out; they must time out all the same.
        Time.TimeScale = 0;
        game.Host.FixedFrameSeconds = 0.5;
        network.Request("/x/slow", null, _ => succeeded = true, codes.Add, false, 5);
        Assert.Equal(1, activity.InFlight);
        Assert.Equal(1, network.PendingCalls);

        // Nine frames of 0.5 seconds make 4.5, still short of the 5 allowed; the tenth frame
        // reaches it and the call fails.
        game.Host.Advance(4.5);
        Assert.Empty(codes);
        game.Host.Step();
        Assert.Equal([22], codes);
        Assert.Equal(0, network.PendingCalls);
        // Given up means cancelled: the exchange leaves the wire without an answer.
        Assert.True(activity.WaitUntilQuiet(TimeSpan.FromSeconds(30)));

        // The late body is a valid success, so it would set succeeded if the call still listened.
        // The codes are kept in a list so that a second failure would show too.
        late.SetResult(new ApiAnswer(200, System.Text.Encoding.UTF8.GetBytes("{\"code\":0,\"data\":1}")));
        game.Host.Step(3);
        Assert.False(succeeded);
        Assert.Equal([22], codes);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    public async Task A_plain_fetch_hands_on_the_bytes_of_a_success_and_null_for_a_failing_status(int status, bool delivered)
    {
        await using var api = await Api();
        using var game = Game(api);
        // Only a GET gets the status under test. Any other method gets 405 and would fail the case
        // that expects the bytes.
        api.Transport!.Route("/pictures/7", call => new ApiAnswer(call.Method == "GET" ? status : 405, [1, 2, 3]));
        var done = false;
        byte[]? got = null;
        // Null is a proper result here, so a separate flag tells that the callback has run.
        NetworkRequest.Instance!.Get("http://pictures.in-process/pictures/7?size=128", bytes => (done, got) = (true, bytes));
        StepUntil(game, () => done);
        Assert.Equal(delivered ? [1, 2, 3] : null, got);
    }

    [Fact]
    public async Task Players_are_fetched_once_and_a_batch_asks_only_for_the_missing_ones()
    {
        await using var api = await Api();
        using var game = Game(api);
        api.Answer("/user/nameAndProById", "{\"code\":0,\"data\":{\"id\":\"7\",\"username\":\"Бат\",\"profile_url\":\"1\"}}");
        api.Answer("/user/getNameAndPros", "{\"code\":0,\"data\":{\"nameAndPros\":[{\"id\":\"8\",\"username\":\"A\",\"profile_url\":\"0\"},{\"id\":\"9\",\"username\":\"B\",\"profile_url\":\"abc\"}]}}");
        var network = NetworkRequest.Instance!;
        var names = new List<string>();
        var pictures = new List<Engine.UI.Sprite?>();
        network.GetPlayerNameAndProByIdAndCache("7", names.Add, pictures.Add);
        // This call comes while the first is still out. It sends nothing, and its callbacks do not
        // run when the answer arrives.
        network.GetPlayerNameAndProByIdAndCache("7", n => names.Add("second " + n), pictures.Add);
        StepUntil(game, () => pictures.Count == 1);
        Assert.Equal(["Бат"], names);
        Assert.Equal(network.localProSprites[1].Pixels, pictures[0]!.Pixels);
        // The profile_url "1" picks the local picture with that index, handed over as a Sprite of
        // its own with the same pixels.
        Assert.NotSame(network.localProSprites[1], pictures[0]);
        network.GetPlayerNameAndProByIdAndCache("7", n => names.Add("later " + n), pictures.Add);
        // Once the player is cached the name comes back within the call, before any frame.
        Assert.Equal(["Бат", "later Бат"], names);
        Assert.Single(api.Calls, c => c.Path == "/user/nameAndProById");

        var ran = 0;
        // 7 is cached, and empty and null ids are left out, so nothing is missing and the callback
        // runs at once without a request.
        UsersRequest.GetUserNameAndPros(["7", "", null], () => ran++);
        Assert.Equal(1, ran);
        // 7 is skipped as known, leaving 8, 9 and 10. The answer lacks 10, and the callback runs
        // all the same.
        UsersRequest.GetUserNameAndPros(["8", "7", "9", "10"], () => ran++);
        StepUntil(game, () => ran == 2);
        Assert.Equal("ids=" + Uri.EscapeDataString("{\"list\":[\"8\",\"9\",\"10\"]}"), api.Calls.Single(c => c.Path == "/user/getNameAndPros").Form.Replace("+", "%20", StringComparison.Ordinal));
        Assert.True(network.IsUserCached("9"));
        Engine.UI.Sprite? none = null;
        // "abc" names no local picture, so the shared defaultNone itself is given, not a copy.
        network.GetProImgByUrl("abc", p => none = p);
        Assert.Same(network.defaultNone, none);
    }
}
