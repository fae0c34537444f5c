/*
 * Plays account flows through the real client screens: guest and social sign-in, refusals, avatar
 * change, guest upgrade and deletion. Each test starts a backend of its own, opens a headless game
 * over a key-value store, then alternates presses and typing with StepUntil, which steps frames
 * only while the network is quiet. The store is the player's device, so whatever one game leaves
 * in it decides how the next one on the same store begins. One game is open at a time, which is
 * why GameData can be read directly.
 */
using Velmora.Engine.Storage;

namespace Velmora.EndToEnd.Tests;

public sealed class AccountFlowTests
{
    /// <summary>
    /// Four games run in turn on one store, and each block depends on what the block before left
    /// there: a first sign-in and a return, a refusal without the device id, a deletion with the id
    /// put back, and a fresh account.
    /// </summary>
    [Fact]
    public async Task A_guest_signs_in_comes_back_to_the_same_account_is_refused_without_its_device_and_deletes_it()
    {
        await using var backend = await Loopback.Start();
        // An empty store, unlike ReturningPlayerStore: the terms are not agreed and the tutorial
        // is not done, so the agreement panel comes first and the sign-in leads to the tutorial
        // instead of the main menu.
        var store = KeyValueStore.InMemory();
        string userId;
        using (var game = backend.NewGame(store))
        {
            Assert.True(game.IsShown("AgreementPanel"));
            game.Press("AgreeButton");
            // The sign-in needs a backend address, so the test waits until the discovery has
            // stored one before it presses the login button.
            game.StepUntil(() => store.GetString(LocalKeys.PROD_URL_KEY) != "", "the origin discovery");
            Assert.Equal(backend.Url, store.GetString(LocalKeys.PROD_URL_KEY));

            game.Press("GuestLoginButton");
            game.StepUntil(() => game.SceneName == SceneNames.Tutorial, "the tutorial after the guest sign-in");
            userId = GameData.AUTHENT.USER_ID;
            Assert.NotEqual("", userId);
            Assert.Equal(userId, GameData.AUTHENT.GUEST_ID);
            Assert.Equal(1, GameData.AUTHENT.LAST_LOGIN_TYPE);
            Assert.NotEqual("", GameData.AUTHENT.TOKEN);
            Assert.Equal(32, store.GetString(LocalKeys.DEV_ID_KEY).Length);
            Assert.Equal(1, store.GetInt(LocalKeys.GUEST_ACC));
            Assert.Equal(1000, store.GetInt(LocalKeys.CHIPS_KEY));
            Assert.Equal(1000, store.GetInt(LocalKeys.LAST_COINS_KEY));
            Assert.StartsWith("Зочин-", GameData.AUTHENT.USERNAME, StringComparison.Ordinal);
            Assert.Equal(0, GameData.AUTHENT.GET_USER_ROLE);
            // A session lasts 30 days, give or take 0.1 day (2.4 hours). The check holds however
            // fast frames are stepped, because the backend reads the running game's clock.
            Assert.InRange((GameData.AUTHENT.EXPIRE_TIME - Time.Now).TotalDays, 29.9, 30.1);
            Assert.False(GameData.Common.isHorseSync);
            Assert.Contains("\"horses\":[{\"id\":", store.GetString(LocalKeys.HORSES), StringComparison.Ordinal);

            // Finish the tutorial, then sign out from the profile panel of the main menu.
            game.StepUntil(() => game.IsShown("TutorialDoneButton"), "the tutorial's finish button");
            game.Press("TutorialDoneButton");
            game.StepUntil(() => game.SceneName == SceneNames.Main, "the main menu");
            game.StepUntil(() => game.Find("ProfileName").GetComponent<Engine.UI.Label>()!.Text == GameData.AUTHENT.USERNAME, "the profile widget");
            game.Press("EditProfileButton");
            game.Host.Step();
            Assert.True(game.IsShown("ProfilePanel"));
            game.Press("LogoutButton");
            game.StepUntil(() => game.SceneName == SceneNames.Login, "the login scene after signing out");
            Assert.Equal("", GameData.AUTHENT.TOKEN);
            Assert.Equal(0, GameData.AUTHENT.LAST_LOGIN_TYPE);
            // The scene's name changes before its panel has to be up, so two more frames pass
            // before the panel is checked.
            game.Host.Step(2);
            Assert.True(game.IsShown("LoginPanel"));

            // Signing out cleared the token but left the device id in the store, so the same guest
            // account answers. With the tutorial done, the main menu comes next.
            game.Press("GuestLoginButton");
            game.StepUntil(() => game.SceneName == SceneNames.Main, "the main menu after signing in again");
            Assert.Equal(userId, GameData.AUTHENT.USER_ID);
            // A sign-in that is not the account's first asks the menu to fetch the stable again.
            game.StepUntil(() => game.Log.Lines.Any(l => l.StartsWith("GetHorsesSuccess: ", StringComparison.Ordinal)), "the stable fetched");
            Assert.False(GameData.Common.isHorseSync);
        }

        // The id is kept for the third game. Deleting it makes the store look like another device
        // that still remembers the guest account.
        var deviceId = store.GetString(LocalKeys.DEV_ID_KEY);
        store.DeleteKey(LocalKeys.DEV_ID_KEY);
        // Login type 0 is what signing out leaves behind. Together with the blank expiry it makes
        // the store read as signed out, so the next sign-in comes from the button.
        store.SetInt(GameData.AUTHENT.LAST_LOGIN_TYPE_KEY, 0);
        store.SetString(GameData.AUTHENT.EXPIRE_TIME_KEY, "");
        using (var game = backend.NewGame(store))
        {
            game.Press("GuestLoginButton");
            game.StepUntil(() => game.Log.Contains("Error code: DEVICE_NOT_CORRECT"), "the refusal");
            // The log line is the signal that the refusal arrived; one more frame lets the alert
            // and the loading box settle before they are checked.
            game.Host.Step();
            Assert.Equal(SceneNames.Login, game.SceneName);
            Assert.True(game.IsShown("AlertPanel"));
            Assert.Equal("Энэ хаяг өөр төхөөрөмжид бүртгэлтэй байна.", game.Find("AlertPanelText").GetComponent<Engine.UI.Label>()!.Text);
            Assert.False(game.IsShown("LoadingVisual"));
        }

        // With its own device id back, the account that was just refused is accepted again.
        store.SetString(LocalKeys.DEV_ID_KEY, deviceId);
        using (var game = backend.NewGame(store))
        {
            game.Press("GuestLoginButton");
            game.StepUntil(() => game.SceneName == SceneNames.Main, "the main menu");
            game.Host.Step(2);
            game.Press("EditProfileButton");
            game.Host.Step();
            game.Press("DeleteAccountButton");
            game.Host.Step();
            // Lower case with a trailing space is refused, while "Устгах" passes further down
            // although the alert asks for capitals. The two inputs differ in both the first letter
            // and the space.
            game.Type("DeleteConfirmInput", "устгах ");
            game.Press("DeleteConfirm");
            // No frame is stepped after the press: the word is checked in the client, within the
            // tap itself.
            Assert.Equal("Хаягаа бүр мөсөн устгах бол УСТГАХ гэж бичнэ үү.", game.Find("AlertPanelText").GetComponent<Engine.UI.Label>()!.Text);
            // The alert covers the confirmation until the player closes it.
            game.Press("AlertPanelClose");
            game.Type("DeleteConfirmInput", "Устгах");
            game.Press("DeleteConfirm");
            // A successful deletion ends with the client asking to quit, so the wait is on the
            // host and not on a scene.
            game.StepUntil(() => game.Host.QuitRequested, "the quit after deleting");
            Assert.Contains("Delete acc success!!!", game.Log.Lines);
            Assert.Equal("", GameData.AUTHENT.USER_ID);
            Assert.Equal("", GameData.AUTHENT.GUEST_ID);
        }

        // The same store now yields another user id, which shows that the deletion did more than
        // sign out. Reaching the main menu shows that the finished tutorial outlives the account.
        using (var game = backend.NewGame(store))
        {
            game.Press("GuestLoginButton");
            game.StepUntil(() => game.SceneName == SceneNames.Main, "the main menu with a new account");
            Assert.NotEqual(userId, GameData.AUTHENT.USER_ID);
        }
    }

    /// <summary>
    /// Login types as these tests see them: 0 signed out, 1 guest, 2 Facebook, 3 Apple.
    /// </summary>
    [Theory]
    [InlineData("FacebookLoginButton", 2)]
    [InlineData("AppleLoginButton", 3)]
    public async Task A_social_sign_in_goes_through_the_development_dialog(string button, int loginType)
    {
        await using var backend = await Loopback.Start();
        var store = Loopback.ReturningPlayerStore();
        using var game = backend.NewGame(store);
        game.Press(button);
        Assert.True(game.IsShown("DevSignInDialog"));
        // The card waits on the player: the loading box is away until the card is sent.
        Assert.False(game.IsShown("LoadingVisual"));
        game.Type("DevSignInName", "Тэмүүжин");
        game.Type("DevSignInSecret", "морь-1234");
        game.Press("DevSignInSubmit");
        // Checked without a step in between: sending the card brings the loading box back within
        // the same tap.
        Assert.True(game.IsShown("LoadingVisual"));
        game.StepUntil(() => game.SceneName == SceneNames.Main, "the main menu");
        Assert.Equal(loginType, GameData.AUTHENT.LAST_LOGIN_TYPE);
        Assert.Equal("Тэмүүжин", GameData.AUTHENT.USERNAME);
        Assert.Equal(1, GameData.AUTHENT.GET_USER_ROLE);
        Assert.Equal(0, store.GetInt(LocalKeys.GUEST_ACC));
        if (loginType == 2)
        {
            // A Facebook account's picture is its fb id, loaded from the Graph API.
            Assert.Equal(15, GameData.AUTHENT.PROFILE_URL.Length);
            // The picture is fetched after the menu opens. The pattern is also false for a null
            // sprite, so the wait covers the time before any picture is set.
            game.StepUntil(() => game.Find("ProfilePicture").GetComponent<Engine.UI.Image>()!.Sprite is { Width: 128 }, "the Graph picture");
        }
    }

    [Theory]
    [InlineData("FacebookLoginButton", "fb", 2)]
    [InlineData("AppleLoginButton", "apple", 3)]
    public async Task A_name_claimed_with_another_secret_sends_the_player_back_to_the_card(string button, string kind, int loginType)
    {
        await using var backend = await Loopback.Start();
        // Claims the name at the backend directly, before any game opens, so that it already
        // belongs to someone with another secret. The kind is the provider's segment of the route.
        using (var http = new HttpClient())
        using (var claim = await http.PostAsync(new Uri(backend.Url + "/identity/" + kind + "/login"), new FormUrlEncodedContent([KeyValuePair.Create("name", "Тэмүүжин"), KeyValuePair.Create("secret", "эзний-нууц")])))
        {
            // Had the claim failed, the game's own sign-in would be the first to take the name and
            // no refusal would follow.
            Assert.True(claim.IsSuccessStatusCode);
        }
        var store = Loopback.ReturningPlayerStore();
        using var game = backend.NewGame(store);
        game.Press(button);
        var error = game.Find("DevSignInError").GetComponent<Engine.UI.Label>()!;

        // Too short a secret is refused on the card itself.
        game.Type("DevSignInName", "Тэмүүжин");
        // Three characters are too few, and the card answers at once without closing. The nine of
        // the next attempt pass this check and reach the backend.
        game.Type("DevSignInSecret", "абв");
        game.Press("DevSignInSubmit");
        Assert.True(game.IsShown("DevSignInCard"));
        Assert.Equal(Velmora.Game.Account.DevSignInDialog.SecretTooShort, error.Text);

        // The name alone, with a secret of its own, does not take the account that claimed it.
        game.Type("DevSignInSecret", "хулгайч-1");
        game.Press("DevSignInSubmit");
        Assert.False(game.IsShown("DevSignInCard"));
        // Both conditions are needed: the label may still hold the earlier too-short message, and
        // the card is hidden while the backend is asked.
        game.StepUntil(() => game.IsShown("DevSignInCard") && error.Text == Velmora.Game.Account.DevSignInDialog.SecretRefused, "the card back with the refusal");
        // The name stays and the secret is emptied, so the retry below types only the secret.
        Assert.Equal("Тэмүүжин", game.Find("DevSignInName").GetComponent<Engine.UI.InputField>()!.Text);
        Assert.Equal("", game.Find("DevSignInSecret").GetComponent<Engine.UI.InputField>()!.Text);
        Assert.Equal(SceneNames.Login, game.SceneName);

        game.Type("DevSignInSecret", "эзний-нууц");
        game.Press("DevSignInSubmit");
        game.StepUntil(() => game.SceneName == SceneNames.Main, "the main menu");
        Assert.Equal(loginType, GameData.AUTHENT.LAST_LOGIN_TYPE);
        Assert.Equal("Тэмүүжин", GameData.AUTHENT.USERNAME);
        Assert.False(game.IsShown("DevSignInCard"));
    }

    /// <summary>
    /// The user id taken before the upgrade is compared after it, to show that the guest's account
    /// is converted and not replaced by a new one.
    /// </summary>
    [Fact]
    public async Task A_guest_attaches_facebook_from_the_profile_panel_and_names_and_avatar_are_saved()
    {
        await using var backend = await Loopback.Start();
        var store = Loopback.ReturningPlayerStore();
        using var game = backend.NewGame(store);
        game.Press("GuestLoginButton");
        game.StepUntil(() => game.SceneName == SceneNames.Main, "the main menu");
        game.Host.Step(2);
        var userId = GameData.AUTHENT.USER_ID;

        game.Press("EditProfileButton");
        game.Host.Step();
        game.Press("ChangeAvatarButton");
        game.Host.Step(2);
        // A new guest gets a random avatar: pick another one.
        var avatar = ((int.Parse(GameData.AUTHENT.PROFILE_URL, System.Globalization.CultureInfo.InvariantCulture) + 1) % 8).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Adding 1 modulo 8 always gives a different avatar within 0 to 7: 3 becomes 4, and 7
        // wraps round to 0.
        game.Press("AvatarButton" + avatar);
        game.Press("AvatarSave");
        game.Press("ProfileCloseButton");
        // Seeing the widget hidden first matters: otherwise the wait below could pass at once on
        // the old one, before the avatar is saved.
        Assert.False(game.IsShown("ProfileName"));
        game.StepUntil(() => game.IsShown("ProfileName"), "the saved avatar");
        Assert.Equal(avatar, GameData.AUTHENT.PROFILE_URL);
        // Single throws unless exactly one player is cached, so this checks both the count and
        // that the entry is the player's own.
        Assert.Equal(userId, game.Host.Singletons.Find<Velmora.Game.Api.NetworkRequest>()!.playerCaches.Keys.Single());

        game.Press("EditProfileButton");
        game.Host.Step();
        Assert.True(game.IsShown("GuestToFbButton"));
        game.Press("GuestToFbButton");
        game.Type("DevSignInName", "Саруул");
        game.Type("DevSignInSecret", "морь-1234");
        game.Press("DevSignInSubmit");
        // The upgrade happens without a change of scene, so the login type turning from 1 to 2 is
        // what tells that it is done.
        game.StepUntil(() => GameData.AUTHENT.LAST_LOGIN_TYPE == 2, "the upgrade");
        Assert.Equal(userId, GameData.AUTHENT.USER_ID);
        Assert.Equal("", GameData.AUTHENT.GUEST_ID);
        Assert.Equal("Саруул", GameData.AUTHENT.USERNAME);
        Assert.Equal(0, store.GetInt(LocalKeys.GUEST_ACC));
    }
}
