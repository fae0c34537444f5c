using Velmora.Protocol.Api;

namespace Velmora.Protocol.Tests;

public sealed class ResponseCodesTests
{
    // Position is number: the codes are numbered 0 to 52 without a gap, in this order.
    private static readonly string[] s_names =
    [
        "SUCCESS", "AUTH_HEADER", "INVALID_AUTH", "MISS_TOKEN", "INVALID_TOKEN",
        "INVALID_SCHEMA", "NOT_ENOUGHT_CHIPS", "DB_ERROR", "SERVER_ERROR", "NOT_ROOM_OWNER",
        "NO_ROOM_CREATED", "NO_LOBBY_CREATED", "INVALID_FB_TOKEN", "NOT_GUEST_ACC", "DEVICE_NOT_CORRECT",
        "USER_NOT_FOUND", "ALREADY_UPGRADED", "INVALID_USER", "FAILED_INVOICE_REQ", "INVALID_AMOUNT_TYPE",
        "INVALID_PAYMENT_ID", "INVALID_LOGIN_TOKEN", "ERROR_CONNECTING_SERVER", "DEVICE_REGISTERED", "NEED_UPDATE",
        "PAYMENT_NOT_SUCCESS", "FB_LOGGED_ALREADY", "NOT_TIME_FREE_CHIPS", "LOGGED_ANOTHER_DEVICE", "COMP_FULL",
        "COMP_REGISTER_END", "NO_COM_LOBBY_CREATED", "COMP_NOT_FOUND", "HISTORY_NOT_FOUND", "NO_UPDATE_TIME",
        "WRONG_REDEEM_CODE", "EXPIRED_REDEEM_CODE", "USED_REDEEM_CODE", "WRONG_USER_INVITE_CODE", "MAX_USER_INVITE_CODE",
        "GUEST_USER_INVITE_CODE", "INVITE_FROM_GUEST_CODE", "USER_ALREADY_INVITED_CODE", "TEAM_FULL", "TEAM_NOT_FOUND",
        "NOT_TEAM_ADMIN", "ALREADY_IN_TEAM", "TEAM_NOT_FOUND_ENTER", "USER_NOT_IN_TEAM", "FIXING",
        "BALANCE_REFUSED", "ROOM_BANNED", "ROOM_NOT_HORSE_RACE",
    ];

    [Fact]
    public void Every_code_keeps_its_number_and_its_name()
    {
        var codes = Enum.GetValues<ResponseCodes>().Select(c => ((int)c, c.ToString()));
        Assert.Equal(s_names.Select((name, number) => (number, name)), codes);
    }

    // The numbers the client's own logic turns on.
    [Theory]
    [InlineData(ResponseCodes.SUCCESS, 0)]
    [InlineData(ResponseCodes.INVALID_SCHEMA, 5)]
    [InlineData(ResponseCodes.NOT_ENOUGHT_CHIPS, 6)]
    [InlineData(ResponseCodes.DEVICE_NOT_CORRECT, 14)]
    [InlineData(ResponseCodes.INVALID_LOGIN_TOKEN, 21)]
    [InlineData(ResponseCodes.ERROR_CONNECTING_SERVER, 22)]
    [InlineData(ResponseCodes.NEED_UPDATE, 24)]
    [InlineData(ResponseCodes.LOGGED_ANOTHER_DEVICE, 28)]
    [InlineData(ResponseCodes.FIXING, 49)]
    [InlineData(ResponseCodes.BALANCE_REFUSED, 50)]
    [InlineData(ResponseCodes.ROOM_BANNED, 51)]
    [InlineData(ResponseCodes.ROOM_NOT_HORSE_RACE, 52)]
    public void Key_codes_have_their_numbers(ResponseCodes code, int number) => Assert.Equal(number, (int)code);
}
