/*
 * Turns a numeric server result code into the Mongolian sentence a player sees, by looking it up
 * in a fixed table. ToastControl.ShowAlertByRc is the caller: it first closes the alert for codes
 * outside its range or in Silent, then handles an invalid token, a needed update and a login from
 * another device itself, and only asks For about the rest. For does not consult Silent, so that
 * check has to come first. Nothing here changes after the static fields are set up.
 */
using Velmora.Protocol.Api;

namespace Velmora.Game.Shell;

/// <summary>The player-facing text of each server result code that has one.</summary>
public static class ResultCodeTexts
{
    /// <summary>
    /// Kept out of the table because ShowAlertByRc writes it to the login-again panel's label, not
    /// to the general alert's. For has no entry for LOGGED_ANOTHER_DEVICE, so passing that code
    /// there would give Fallback instead of this sentence.
    /// </summary>
    public const string LoggedAnotherDevice = "Энэ хаягаар өөр төхөөрмжөөс нэвтэрсэн байна. Дахин нэвтэрнэ үү.";

    /// <summary>
    /// Looked up by casting the int to the enum; C# allows the cast even for a number with no enum
    /// member, so such a code simply misses and For returns Fallback. The indexer form lets a
    /// repeated key overwrite the earlier text without an exception, so check for an existing entry
    /// before adding one. A new entry is shown only if its code also passes the range and Silent
    /// checks in ShowAlertByRc. The limits named in the sentences (30 invited people, 8 in a team,
    /// 5 minutes after a room ban) are plain text and must be edited by hand if the rules change.
    /// </summary>
    private static readonly Dictionary<ResponseCodes, string> s_texts = new()
    {
        [ResponseCodes.NOT_ENOUGHT_CHIPS] = "Зоос хүрэлцэхгүй байна.",
        [ResponseCodes.DB_ERROR] = "Серверийн алдаа",
        [ResponseCodes.SERVER_ERROR] = "Серверийн алдаа",
        [ResponseCodes.NO_ROOM_CREATED] = "Ширээ үүсээгүй байна.",
        [ResponseCodes.NO_LOBBY_CREATED] = "Лобби үүсээгүй байна.",
        [ResponseCodes.NOT_GUEST_ACC] = "Зочноор нэвтрэх боломжгүй.",
        [ResponseCodes.FAILED_INVOICE_REQ] = "QPay үүсгэхэд алдаа гарлаа.",
        [ResponseCodes.FB_LOGGED_ALREADY] = "Facebook хаяг аль хэдийн бүртгэгдсэн байна. Хэрвээ таны хаяг бол өөрийн Профайл дээр дараад Төхөөрөмжөөс гарах дээр дараад ФБ-р нэвтэрнэ үү.",
        [ResponseCodes.NOT_TIME_FREE_CHIPS] = "Та гар утасныхаа цагийг зөв тохируулна уу.",
        [ResponseCodes.COMP_FULL] = "Бүртгэл дүүрсэн байна.",
        [ResponseCodes.COMP_REGISTER_END] = "Бүртгэлийн хугацаа дууссан байна.",
        [ResponseCodes.COMP_NOT_FOUND] = "Тэмцээн олдсонгүй.",
        [ResponseCodes.HISTORY_NOT_FOUND] = "Тоглолтын түүх олдсонгүй.",
        [ResponseCodes.WRONG_REDEEM_CODE] = "Урамшууллын код буруу байна.",
        [ResponseCodes.EXPIRED_REDEEM_CODE] = "Урамшууллын код хүчингүй болсон байна.",
        [ResponseCodes.USED_REDEEM_CODE] = "Та энэ урамшууллын кодыг ашигласан байна.",
        [ResponseCodes.WRONG_USER_INVITE_CODE] = "Таны оруулсан урих хүний код буруу байна.",
        [ResponseCodes.MAX_USER_INVITE_CODE] = "Уучлаарай. Хамгийн ихдээ 30 хүн урих боломжтой.",
        [ResponseCodes.GUEST_USER_INVITE_CODE] = "Зочин бүртгэлтэй хүнийг урих боломжгүй.Зөвхөн Facebook-р нэвтэрсэн хүнийг урина.",
        [ResponseCodes.INVITE_FROM_GUEST_CODE] = "Зочиноос хүн урих боломжгүй.",
        [ResponseCodes.USER_ALREADY_INVITED_CODE] = "Таны урьсан хүн аль хэдийн уригдсан байна.",
        [ResponseCodes.TEAM_FULL] = "Баг дүүрсэн байна. Нэг багт 8-с олон хүн орох боломжгүй",
        [ResponseCodes.TEAM_NOT_FOUND] = "Баг олдсонгүй. Багийн дугаараа шалгаад дахин оролдоно уу.",
        [ResponseCodes.NOT_TEAM_ADMIN] = "Багийн ахлагч энэ үйлдлийг хийх боломжтой",
        [ResponseCodes.ALREADY_IN_TEAM] = "Та энэ багт аль хэдийн орсон байна.",
        [ResponseCodes.TEAM_NOT_FOUND_ENTER] = "Баг олдсонгүй. Багийн ахлагч багийг устгасан байна.",
        [ResponseCodes.USER_NOT_IN_TEAM] = "Уучлаарай та энэ багаас хасагдсан байна. Багийн ахлагчтай холбоо барина уу.",
        [ResponseCodes.FIXING] = "Засвар хийгдэж байна.",

        // Codes the server gives no words of its own: a player reads what happened and what to do,
        // never the code's internal name.
        [ResponseCodes.AUTH_HEADER] = "Нэвтрэлт баталгаажсангүй. Дахин нэвтэрнэ үү.",
        [ResponseCodes.INVALID_AUTH] = "Нэвтрэлт хүчингүй байна. Дахин нэвтэрнэ үү.",
        [ResponseCodes.MISS_TOKEN] = "Нэвтрэлтийн мэдээлэл олдсонгүй. Дахин нэвтэрнэ үү.",
        [ResponseCodes.INVALID_SCHEMA] = "Илгээсэн мэдээлэл буруу байна. Дахин оролдоно уу.",
        [ResponseCodes.NOT_ROOM_OWNER] = "Зөвхөн өрөөний эзэн энэ үйлдлийг хийх боломжтой.",
        [ResponseCodes.INVALID_FB_TOKEN] = "Facebook нэвтрэлт хүчингүй байна. Дахин нэвтэрнэ үү.",
        [ResponseCodes.DEVICE_NOT_CORRECT] = "Энэ хаяг өөр төхөөрөмжид бүртгэлтэй байна.",
        [ResponseCodes.USER_NOT_FOUND] = "Хэрэглэгч олдсонгүй.",
        [ResponseCodes.ALREADY_UPGRADED] = "Энэ хаяг аль хэдийн Facebook-тэй холбогдсон байна.",
        [ResponseCodes.INVALID_USER] = "Хэрэглэгчийн мэдээлэл буруу байна. Дахин нэвтэрнэ үү.",
        [ResponseCodes.INVALID_AMOUNT_TYPE] = "Төлбөрийн дүн буруу байна.",
        [ResponseCodes.ROOM_BANNED] = "Та энэ өрөөнөөс хасагдсан тул 5 минутын дараа дахин оролдоно уу.",
        [ResponseCodes.ROOM_NOT_HORSE_RACE] = "Энэ өрөө морин уралдааных биш байна.",
    };

    /// <summary>Codes whose alert is dropped again at once (they are handled where they happen).</summary>
    public static readonly IReadOnlySet<int> Silent = new HashSet<int> { 20, 21, 22, 23, 25, 31, 34 };

    /// <summary>The general alert's text for a code that sets one (1..49 and the room codes).</summary>
    public static string For(int code) =>
        s_texts.TryGetValue((ResponseCodes)code, out var text) ? text : Fallback;

    /// <summary>Said should a code ever reach the alert without words of its own.</summary>
    public const string Fallback = "Алдаа гарлаа. Дахин оролдоно уу.";
}
