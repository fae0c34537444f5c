/*
 * Drives the panel that renames or sells one horse, opened by pressing that horse's name plate in
 * the menu. Each test builds a StableMenu with chosen horses and chips, presses the panel's
 * buttons, then compares the calls that reached the stub with the stored stable, the loaded stable
 * and the texts on screen. Accepted requests must change all of these together, while a refusal,
 * local or from the server, must leave the horses and chips as they were. Slots count from 0,
 * whereas the horse ids used here count from 1.
 */
using System.Net;
using System.Text;
using Velmora.Game.Race;
using Velmora.Game.Stable;
using Velmora.Rules.Stable;

namespace Velmora.Game.Tests.Stable;

public sealed class ChangeHorseNameTests
{
    private const string Rename = "/user/updateHorseNameById";
    private const string Sell = "/user/deleteHorseById";

    /// <summary>The menu with the rename panel opened from the plate of slot <paramref name="slot"/>.</summary>
    private static StableMenu Opened(int chips, int slot, params (int Id, int Age)[] horses)
    {
        // Slot 1 of (1, 3), (2, 0) is the horse with id 2 and age 0, so the panel opens on that
        // one.
        var m = new StableMenu(StableMenu.Horses(horses), chips);
        m.Game.Press("HorseInfo" + slot);
        m.Host.Step();
        return m;
    }

    /// <summary>
    /// Sets the field's text directly, so the name reaches the panel exactly as given, outer spaces
    /// and combining marks included.
    /// </summary>
    private static void Type(StableMenu m, string name) =>
        m.Game.Find("HorseNameInput").GetComponent<Engine.UI.InputField>()!.Text = name;

    /// <summary>
    /// A null second value means refusal. "  ab  " is six characters long but counts as two once
    /// trimmed, while "  Хурдан  " is accepted and stored without its spaces. The last case ends in
    /// a letter followed by a separate breve, which must come out joined.
    /// </summary>
    [Theory]
    [InlineData("ab", null)]
    [InlineData("  ab  ", null)]
    [InlineData("", null)]
    [InlineData("abc", "abc")]
    [InlineData("  Хурдан  ", "Хурдан")]
    [InlineData("Хар\u0430\u0306", "Хар\u0430\u0306")]
    public void A_name_under_three_letters_is_refused_before_asking_and_a_good_one_is_stored_and_shown(string typed, string? stored)
    {
        using var m = Opened(0, 1, (1, 3), (2, 0));
        Assert.Equal("Морь 2", m.Game.Find("HorseNameInput").GetComponent<Engine.UI.InputField>()!.Text);
        Assert.Equal("Нас: Даага", m.Text("HorseNameChangeAge"));
        Type(m, typed);

        m.Press("HorseNameDone");

        if (stored is null)
        {
            // A short name is stopped on the client: no request goes out, the panel stays open for
            // another try, and the stored name is untouched.
            Assert.Empty(m.CallsTo(Rename));
            Assert.Equal(StableTexts.NameTooShort, m.Text("AlertPanelText"));
            Assert.True(m.Shown("HorseNameChange"));
            Assert.Equal("Морь 2", m.Stored.List[1].Name);
            return;
        }
        // Form C joins the letter and its breve into one character, so the five typed characters
        // of the last case become four. The request, the stored stable, the loaded stable and the
        // plate must all carry this form.
        var expected = stored.Normalize(NormalizationForm.FormC);
        Assert.Equal("id=2&name=" + WebUtility.UrlEncode(expected), Assert.Single(m.CallsTo(Rename)).Form);
        Assert.Equal(expected, m.Stored.List[1].Name);
        Assert.Equal(expected, HorsesManager.Instance!.LOADED_HORSES!.List[1].Name);
        Assert.Equal(expected, m.Text("HorseInfo1/HorseName"));
        Assert.Equal(StableTexts.NameChanged, m.Text("SuccessAlertText"));
        Assert.False(m.Shown("HorseNameChange"));
        Assert.True(m.Shown("Menu"));
    }

    [Fact]
    public void The_shortness_refusal_and_the_sale_question_read_as_written_once_their_marks_are_joined()
    {
        // The constants hold some letters as a base plus a separate mark, so they equal the
        // plainly typed sentence only after normalization. The two Contains checks below confirm
        // that the unjoined marks really are in the constants.
        Assert.Equal("Адууны нэр нь 3-с дээш тэмдэгт байх ёстой.", StableTexts.NameTooShort.Normalize(NormalizationForm.FormC));
        Assert.Equal("Та морио зарахдаа итгэлтэй байна уу?", StableTexts.SellText.Normalize(NormalizationForm.FormC));
        Assert.Contains('\u0306', StableTexts.SellText);
        Assert.Contains('\u0308', StableTexts.NameTooShort);
    }

    [Fact]
    public void A_refused_rename_keeps_the_old_name_and_the_panel()
    {
        using var m = Opened(0, 0, (1, 3), (2, 0));
        // A non-zero code stands for the server's refusal. The name is long enough to pass the
        // local check, so the request does go out once.
        m.Answer(Rename, "null", code: 5);
        Type(m, "Шинэ нэр");
        m.Press("HorseNameDone");
        Assert.Single(m.CallsTo(Rename));
        Assert.Equal("Морь 1", m.Stored.List[0].Name);
        Assert.Equal("Морь 1", m.Text("HorseInfo0/HorseName"));
        Assert.True(m.Shown("HorseNameChange"));
        Assert.False(m.Shown("LoadingVisual"));
        Assert.True(m.Shown("AlertPanel"));
    }

    [Fact]
    public void Selling_asks_first_then_credits_the_sell_price_and_the_horse_leaves_the_line()
    {
        using var m = Opened(100, 1, (1, 3), (2, 4));
        Assert.True(m.Shown("HorseSell"));
        // The price depends on the age, 4 for the horse in slot 1, and is shown with a plus sign
        // and invariant digit grouping.
        Assert.Equal("+" + HorsePrices.SellPrice(4).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), m.Text("HorseSellCost"));

        m.Press("HorseSell");
        // The first press only opens the question; the request waits for the Yes button.
        Assert.Empty(m.CallsTo(Sell));
        Assert.True(m.Shown("AreYouSurePanel"));
        Assert.Equal((StableTexts.SellTitle, StableTexts.SellText), (m.Text("AreYouSurePanelTitle"), m.Text("AreYouSurePanelText")));

        // Changing one's mind changes nothing.
        m.Press("AreYouSureNo");
        Assert.Empty(m.CallsTo(Sell));
        m.Press("HorseSell");
        m.Press("AreYouSureYes");

        Assert.Equal("id=2", Assert.Single(m.CallsTo(Sell)).Form);
        // Starting from 100 chips, the balance grows by exactly the sell price, and the horse has
        // to leave both the stored list and the line shown in the menu.
        Assert.Equal(100 + HorsePrices.SellPrice(4), m.Chips);
        Assert.Equal([1], m.Stored.List.Select(h => h.Id));
        Assert.Equal(["Морь 1"], HorsesManager.Instance!.uyaaMod!.Shown.Select(h => h.Name));
        Assert.Equal(StableTexts.Sold, m.Text("MiniGreenAlertText"));
        Assert.False(m.Shown("HorseNameChange"));
    }

    [Fact]
    public void A_refused_sale_keeps_the_horse_and_the_chips()
    {
        using var m = Opened(100, 0, (1, 3), (2, 4));
        m.Answer(Sell, "null", code: 17);
        m.Press("HorseSell");
        m.Press("AreYouSureYes");
        Assert.Single(m.CallsTo(Sell));
        // Neither the credit nor the removal may happen before the server agrees, so 100 chips and
        // both horses remain.
        Assert.Equal(100, m.Chips);
        Assert.Equal(2, m.Stored.List.Count);
        Assert.False(m.Shown("LoadingVisual"));
    }

    [Fact]
    public void The_last_horse_is_not_for_sale_and_asking_to_sell_it_says_so()
    {
        using var m = Opened(100, 0, (1, 3));
        Assert.False(m.Shown("HorseSell"));

        // With a single horse the sell button is hidden, so the handler is called directly to show
        // that it refuses on its own as well.
        ChangeHorseName.Instance!.OnClickSell();
        m.Host.Step();
        Assert.False(m.Shown("AreYouSurePanel"));
        Assert.Equal(StableTexts.LastHorse, m.Text("AlertPanelText"));

        // Nor once the dialog stood open while the stable shrank to one.
        ChangeHorseName.Instance.OnClickSellHorse();
        m.Host.Step(2);
        Assert.Empty(m.CallsTo(Sell));
        Assert.Single(m.Stored.List);
    }

    [Fact]
    public void Closing_goes_back_to_the_menu_and_the_line()
    {
        using var m = Opened(0, 0, (1, 3));
        m.Press("HorseNameChangeClose");
        Assert.False(m.Shown("HorseNameChange"));
        Assert.True(m.Shown("Menu"));
        // Opening the panel has already logged a camera line of its own, so only the latest one
        // tells where the view ended up.
        Assert.Equal("Camera: hitching line", m.Game.Log.Lines.Last(l => l.StartsWith("Camera: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Another_tab_sends_the_card_away_so_the_shop_never_stands_over_it()
    {
        using var m = Opened(0, 0, (1, 3));
        // The tab is pressed while the rename panel is still open, so switching panels has to
        // close it without its own close button.
        m.Press("NavButton3");
        m.Host.Step();
        Assert.True(m.Shown("HorseShopPanel"));
        Assert.False(m.Shown("HorseNameChange"));
    }
}
