/*
 * Checks the toast control's alerts: the one each result code leads to, the confirmation, the
 * short green notice, the login prompt and the competition countdown. Each test starts a
 * GameFixture, steps a frame so that ToastControl.Instance is there, calls the control directly,
 * and reads the result from named nodes. The result code test also follows the login data in the
 * static GameData.AUTHENT, which it fills before the alert, because some codes clear part of it.
 */
using Velmora.Engine.UI;
using Velmora.Protocol.Api;

namespace Velmora.Game.Tests;

public sealed class AlertTests
{
    /// <summary>
    /// Expected alert text by result code; 7 and 8 share one. The gaps between 1 and 49 are just
    /// the codes the switch below maps to null. A code missing from both would fail with a
    /// KeyNotFoundException, so a new code must be added to one of them.
    /// </summary>
    private static readonly Dictionary<int, string> s_texts = new()
    {
        [1] = "Нэвтрэлт баталгаажсангүй. Дахин нэвтэрнэ үү.",
        [2] = "Нэвтрэлт хүчингүй байна. Дахин нэвтэрнэ үү.",
        [3] = "Нэвтрэлтийн мэдээлэл олдсонгүй. Дахин нэвтэрнэ үү.",
        [5] = "Илгээсэн мэдээлэл буруу байна. Дахин оролдоно уу.",
        [9] = "Зөвхөн өрөөний эзэн энэ үйлдлийг хийх боломжтой.",
        [12] = "Facebook нэвтрэлт хүчингүй байна. Дахин нэвтэрнэ үү.",
        [14] = "Энэ хаяг өөр төхөөрөмжид бүртгэлтэй байна.",
        [15] = "Хэрэглэгч олдсонгүй.",
        [16] = "Энэ хаяг аль хэдийн Facebook-тэй холбогдсон байна.",
        [17] = "Хэрэглэгчийн мэдээлэл буруу байна. Дахин нэвтэрнэ үү.",
        [19] = "Төлбөрийн дүн буруу байна.",
        [6] = "Зоос хүрэлцэхгүй байна.",
        [7] = "Серверийн алдаа",
        [8] = "Серверийн алдаа",
        [10] = "Ширээ үүсээгүй байна.",
        [11] = "Лобби үүсээгүй байна.",
        [13] = "Зочноор нэвтрэх боломжгүй.",
        [18] = "QPay үүсгэхэд алдаа гарлаа.",
        [26] = "Facebook хаяг аль хэдийн бүртгэгдсэн байна. Хэрвээ таны хаяг бол өөрийн Профайл дээр дараад Төхөөрөмжөөс гарах дээр дараад ФБ-р нэвтэрнэ үү.",
        [27] = "Та гар утасныхаа цагийг зөв тохируулна уу.",
        [29] = "Бүртгэл дүүрсэн байна.",
        [30] = "Бүртгэлийн хугацаа дууссан байна.",
        [32] = "Тэмцээн олдсонгүй.",
        [33] = "Тоглолтын түүх олдсонгүй.",
        [35] = "Урамшууллын код буруу байна.",
        [36] = "Урамшууллын код хүчингүй болсон байна.",
        [37] = "Та энэ урамшууллын кодыг ашигласан байна.",
        [38] = "Таны оруулсан урих хүний код буруу байна.",
        [39] = "Уучлаарай. Хамгийн ихдээ 30 хүн урих боломжтой.",
        [40] = "Зочин бүртгэлтэй хүнийг урих боломжгүй.Зөвхөн Facebook-р нэвтэрсэн хүнийг урина.",
        [41] = "Зочиноос хүн урих боломжгүй.",
        [42] = "Таны урьсан хүн аль хэдийн уригдсан байна.",
        [43] = "Баг дүүрсэн байна. Нэг багт 8-с олон хүн орох боломжгүй",
        [44] = "Баг олдсонгүй. Багийн дугаараа шалгаад дахин оролдоно уу.",
        [45] = "Багийн ахлагч энэ үйлдлийг хийх боломжтой",
        [46] = "Та энэ багт аль хэдийн орсон байна.",
        [47] = "Баг олдсонгүй. Багийн ахлагч багийг устгасан байна.",
        [48] = "Уучлаарай та энэ багаас хасагдсан байна. Багийн ахлагчтай холбоо барина уу.",
        [49] = "Засвар хийгдэж байна.",
    };

    /// <summary>
    /// The second argument is a count, so this runs from -1 to 50 and takes in values on both sides
    /// of the 1 to 49 range.
    /// </summary>
    public static TheoryData<int> AllCodes() => [.. Enumerable.Range(-1, 52)];

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void Every_result_code_reaches_its_alert(int code)
    {
        using var game = new GameFixture();
        game.Host.Step();
        // Known values go in first, so the checks below can tell a field that was cleared from one
        // left alone.
        GameData.AUTHENT.TOKEN = "t";
        GameData.AUTHENT.GUEST_ID = "12";
        GameData.AUTHENT.LAST_LOGIN_TYPE = 1;
        GameData.AUTHENT.EXPIRE_TIME = Time.Now.AddDays(3);
        var toast = ToastControl.Instance!;
        // The loading screen is put up first so that the check after the call proves the alert
        // took it down, even for codes that show no panel.
        toast.ShowLoading();
        toast.ShowAlertByRc(code);

        Assert.False(game.IsShown("LoadingVisual"));
        // The code is logged whether or not an alert appears. A value with no name in the enum
        // prints as its number.
        Assert.Contains("Error code: " + (ResponseCodes)code, game.Log.Lines);
        var text = game.Find("AlertPanelText").GetComponent<Label>()!.Text;
        // Null means the general panel must stay hidden. Of these codes, 24 opens the update alert
        // and 4 and 28 the login alert instead; the rest show none of the three.
        string? expected = code switch
        {
            < 1 or > 49 or 20 or 21 or 22 or 23 or 25 or 31 or 34 or 4 or 24 or 28 => null,
            // Every code a player can see has a sentence of its own, never the code's name.
            _ => s_texts[code],
        };
        Assert.Equal(expected is not null, game.IsShown("AlertPanel"));
        if (expected is not null)
        {
            Assert.Equal(expected, text);
        }
        Assert.Equal(code == 24, game.IsShown("UpdateAppAlert"));
        Assert.Equal(code is 4 or 28, game.IsShown("LoginAgainAlert"));
        // Both 4 and 28 drop the token and mark it expired. Only 28, the sign-in from another
        // device, also clears the guest id and resets the last login type.
        Assert.Equal(code is 4 or 28 ? "" : "t", GameData.AUTHENT.TOKEN);
        Assert.Equal(code is 4 or 28, GameData.AUTHENT.IS_TOKEN_EXPIRED);
        Assert.Equal(code == 28 ? "" : "12", GameData.AUTHENT.GUEST_ID);
        if (code == 28)
        {
            Assert.Equal("Энэ хаягаар өөр төхөөрмжөөс нэвтэрсэн байна. Дахин нэвтэрнэ үү.", game.Find("LoginAgainAlertText").GetComponent<Label>()!.Text);
            Assert.Equal(0, GameData.AUTHENT.LAST_LOGIN_TYPE);
        }
    }

    [Fact]
    public void The_login_again_button_loads_login_and_the_confirmation_runs_its_callback_then_closes()
    {
        using var game = new GameFixture();
        game.Host.Step();
        var toast = ToastControl.Instance!;
        var ran = 0;
        toast.ShowAreYouSure("Гарах уу?", "Итгэлтэй байна уу?", () => ran++);
        Assert.Equal("Гарах уу?", game.Find("AreYouSurePanelTitle").GetComponent<Label>()!.Text);
        game.Press("AreYouSureYes");
        Assert.Equal(1, ran);
        Assert.False(game.IsShown("AreYouSurePanel"));

        toast.ShowMiniGreenAlert("Хуулсан", Color.Green);
        Assert.True(game.IsShown("MiniGreenAlert"));
        // Frames of 0.1 seconds let the clock pass 3 seconds in about 30 steps, by which time the
        // notice must have hidden itself.
        game.Host.FixedFrameSeconds = 0.1;
        game.Host.Advance(3);
        Assert.False(game.IsShown("MiniGreenAlert"));

        toast.ShowLoginAgain();
        game.Press("LoginAgainButton");
        game.Host.Step();
        // Preload and the first Login come from starting the game; the second Login is the one the
        // button asked for.
        Assert.Equal(["Preload", "Login", "Login"], game.ScenesLoaded);
    }

    [Fact]
    public void The_competition_countdown_ticks_on_the_server_clock_and_says_it_started()
    {
        using var game = new GameFixture();
        game.Host.FixedFrameSeconds = 0.25;
        game.Host.Step();
        var toast = ToastControl.Instance!;
        // The alert takes the start time, not a duration. With 65 seconds to go it reads 01:05 at
        // once, before any frame runs.
        toast.CompAlert(Time.UtcNow.AddSeconds(65));
        Assert.Equal("01:05", game.Find("CompReadyAlertText").GetComponent<Label>()!.Text);
        game.Host.Advance(30);
        Assert.Equal("00:35", game.Find("CompReadyAlertText").GetComponent<Label>()!.Text);
        // This makes 70 seconds in all, past the 65-second mark, so the countdown must have given
        // way to the started text rather than stop at zero or go negative.
        game.Host.Advance(40);
        Assert.Equal(ToastControl.Started, game.Find("CompReadyAlertText").GetComponent<Label>()!.Text);
    }
}
