/*
 * Checks where the stable drawn in the main menu comes from: the store, or a fetch from the
 * server. Each test prepares the store, the sync flag and the stubbed answer through StableScene
 * before the menu loads, then steps the host so that the answer can be taken in. The number of
 * fetches, the names at the line, the stored JSON and the loading indicator together tell which
 * path was taken.
 */
using Velmora.Game.Race;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Tests.Stable;

public sealed class StableLoadingTests
{
    /// <summary>
    /// These names differ from the numbered ones StableScene.Stable gives, so the names at the line
    /// show which source was drawn.
    /// </summary>
    private static readonly Horses FromServer = new()
    {
        List = [new Horse { Id = 7, Name = "Хурдан хүрэн", Zus = 1, Age = 4 }, new Horse { Id = 8, Name = "Салхи", Zus = 3, Age = 0 }],
    };

    [Fact]
    public void A_stored_stable_is_drawn_without_asking_the_server()
    {
        // An answer is ready although none should be asked for, so an unwanted fetch would show
        // both in the count and in the names.
        using var s = StableScene.Load(StableScene.Stable(3), answer: StableScene.Envelope(FromServer));
        s.Game.Host.Step(5);
        Assert.Equal(["Морь 1", "Морь 2", "Морь 3"], s.Standing());
        Assert.Equal(0, s.Fetches);
    }

    [Fact]
    public void A_stable_to_be_synced_is_fetched_once_stored_logged_and_drawn()
    {
        using var s = StableScene.Load(StableScene.Stable(3), sync: true, answer: StableScene.Envelope(FromServer));
        s.Game.Host.Step(5);
        Assert.Equal(1, s.Fetches);
        Assert.False(GameData.Common.isHorseSync);
        Assert.Contains("user_id=", s.Api.Calls.Single(c => c.Path == StableScene.Route).Form, StringComparison.Ordinal);
        Assert.StartsWith("Bearer ", s.Api.Calls.Single(c => c.Path == StableScene.Route).Authorization, StringComparison.Ordinal);
        Assert.Contains("GetHorsesSuccess: " + WireJson.Serialize(FromServer), s.Game.Log.Lines);
        Assert.Equal(["Хурдан хүрэн", "Салхи"], s.Standing());
        Assert.Equal(WireJson.Serialize(FromServer), s.Game.Store.GetString(LocalKeys.HORSES));
        Assert.False(s.Game.IsShown("LoadingVisual"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_stored_stable_is_fetched_once_even_when_a_sync_is_asked_for_too(bool sync)
    {
        // With no stable and sync set there are two reasons to fetch, and they must still lead to
        // a single request.
        using var s = StableScene.Load(null, sync: sync, answer: StableScene.Envelope(FromServer));
        s.Game.Host.Step(5);
        Assert.Equal(1, s.Fetches);
        Assert.Equal(["Хурдан хүрэн", "Салхи"], s.Standing());
    }

    /// <summary>
    /// An empty list and null data must end alike, with an empty horse list in the store.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"horses\":[]}}")]
    [InlineData("{\"code\":0,\"data\":null}")]
    public void An_empty_answer_is_stored_and_shown_as_an_empty_line_without_asking_again(string answer)
    {
        // The store holds a stable with no horses, which is fetched for just as a missing one is,
        // even without a sync.
        using var s = StableScene.Load(new Horses(), answer: answer);
        s.Game.Host.Step(5);
        Assert.Equal(1, s.Fetches);
        Assert.Empty(s.Standing());
        Assert.Equal("{\"horses\":[]}", s.Game.Store.GetString(LocalKeys.HORSES));

        // Setting up again with the empty result must not count as a stable still to be loaded, or
        // an owner of no horses would cause a request each time.
        s.Manager.InitHorses(s.Manager.LOADED_HORSES);
        s.Game.Host.Step(5);
        Assert.Equal(1, s.Fetches);
        Assert.False(s.Game.IsShown("UyaaNextButton"));
    }

    /// <summary>
    /// A fetch fails in two ways: by HTTP status, even with code 0 in the body, or by a non-zero
    /// code under status 200.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":null}", 500)]
    [InlineData("{\"code\":1,\"data\":null}", 200)]
    public void A_failed_fetch_keeps_the_stable_it_had_and_hides_the_loading_indicator(string answer, int status)
    {
        using var s = StableScene.Load(StableScene.Stable(2), sync: true, answer: answer, status: status);
        s.Game.Host.Step(5);
        Assert.Equal(1, s.Fetches);
        Assert.Equal(["Морь 1", "Морь 2"], s.Standing());
        Assert.Equal(WireJson.Serialize(StableScene.Stable(2)), s.Game.Store.GetString(LocalKeys.HORSES));
        Assert.False(s.Game.IsShown("LoadingVisual"));
        Assert.DoesNotContain(s.Game.Log.Lines, l => l.StartsWith("GetHorsesSuccess: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_loading_indicator_shows_while_the_fetch_is_out_and_goes_with_its_answer()
    {
        // Holds the answer back so that the waiting state can be observed. Continuations run
        // asynchronously, so SetResult does not run the game's code inside the test's own call.
        var answer = new TaskCompletionSource<Velmora.Game.Net.ApiAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var s = StableScene.Load(null, beforeLoad: api => api.Transport!.Route(StableScene.Route, _ => answer.Task));
        Assert.True(s.Game.IsShown("LoadingVisual"));
        Assert.Empty(s.Standing());

        answer.SetResult(new Velmora.Game.Net.ApiAnswer(200, System.Text.Encoding.UTF8.GetBytes(StableScene.Envelope(FromServer))));
        Assert.True(s.Game.Host.RunUntil(() => !s.Game.IsShown("LoadingVisual"), 2));
        Assert.Equal(["Хурдан хүрэн", "Салхи"], s.Standing());
    }
}
