/*
 * Plays one guest account through two client sessions against a loopback backend that restarts in
 * between. Both games are given the same store, which carries the sign-in from the first to the
 * second, and the user id shows that it is still the same account. StoredName asks the backend
 * over HTTP, so the rename and the deletion made through the panels are also checked on the
 * server's side.
 */
using System.Text.Json.Nodes;
using Dapper;
using Velmora.Engine.Storage;

namespace Velmora.EndToEnd.Tests;

public sealed class SecondDayTests
{
    [Fact]
    public async Task A_guest_comes_back_after_the_backend_restarted_renames_and_deletes_the_account()
    {
        await using var backend = await Loopback.Start();
        var store = Loopback.ReturningPlayerStore();
        string userId;
        // Disposed before the restart, so only the store and the user id cross over to the second
        // game.
        using (var game = backend.NewGame(store))
        {
            game.Press("GuestLoginButton");
            game.StepUntil(() => game.SceneName == SceneNames.Main, "the main menu");
            userId = GameData.AUTHENT.USER_ID;
        }

        // Overnight the backend's machine restarted; the new process starts with Dapper's default name mapping.
        var mapping = DefaultTypeMap.MatchNamesWithUnderscores;
        // This setting is static and shared by the whole process, so the old value is put back in
        // the finally even when an assertion throws.
        DefaultTypeMap.MatchNamesWithUnderscores = false;
        try
        {
            await backend.Restart();
            using var game = backend.NewGame(store);
            game.StepUntil(() => game.SceneName == SceneNames.Main, "the main menu on the stored sign-in");
            game.StepUntil(() => game.Find("ProfileName").GetComponent<Engine.UI.Label>()!.Text == GameData.AUTHENT.USERNAME, "the profile widget");
            Assert.Equal(userId, GameData.AUTHENT.USER_ID);

            game.Press("EditProfileButton");
            game.Host.Step();
            game.Type("NameInput", "Маргааш");
            game.Press("ProfileCloseButton");
            game.StepUntil(() => GameData.AUTHENT.USERNAME == "Маргааш", "the saved name");
            Assert.Equal("Маргааш", await StoredName(backend, userId));

            game.Press("EditProfileButton");
            game.Host.Step();
            game.Press("DeleteAccountButton");
            game.Host.Step();
            game.Type("DeleteConfirmInput", "УСТГАХ");
            game.Press("DeleteConfirm");
            game.StepUntil(() => game.Host.QuitRequested, "the quit after deleting");
            Assert.Contains("Delete acc success!!!", game.Log.Lines);
            Assert.Null(await StoredName(backend, userId));
            // The steps above could all pass with a failed call logged along the way, so the log
            // is searched as a whole.
            Assert.DoesNotContain(game.Log.Lines, l => l.Contains("Error code", StringComparison.Ordinal));
        }
        finally
        {
            DefaultTypeMap.MatchNamesWithUnderscores = mapping;
        }
    }

    /// <summary>The account's name as the backend has it; null when there is no such account.</summary>
    private static async Task<string?> StoredName(Loopback backend, string userId)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, backend.Url + "/user/nameAndProById")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("user_id", userId)]),
        };
        request.Headers.Add("version", "1.0");
        using var response = await http.SendAsync(request);
        var envelope = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // The data is read only when the code is 0; any other code gives null.
        return envelope["code"]!.GetValue<int>() == 0 ? envelope["data"]!["username"]!.GetValue<string>() : null;
    }
}
