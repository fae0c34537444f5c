namespace Velmora.Protocol.Api;

/// <summary>
/// The result codes of the HTTP API, the "code" member of every answer. 22 is never sent by the
/// server: the client uses it for an exchange that did not complete.
/// </summary>
public enum ResponseCodes
{
    SUCCESS = 0,
    AUTH_HEADER = 1,
    INVALID_AUTH = 2,
    MISS_TOKEN = 3,
    INVALID_TOKEN = 4,
    INVALID_SCHEMA = 5,
    NOT_ENOUGHT_CHIPS = 6,
    DB_ERROR = 7,
    SERVER_ERROR = 8,
    NOT_ROOM_OWNER = 9,
    NO_ROOM_CREATED = 10,
    NO_LOBBY_CREATED = 11,
    INVALID_FB_TOKEN = 12,
    NOT_GUEST_ACC = 13,
    DEVICE_NOT_CORRECT = 14,
    USER_NOT_FOUND = 15,
    ALREADY_UPGRADED = 16,
    INVALID_USER = 17,
    FAILED_INVOICE_REQ = 18,
    INVALID_AMOUNT_TYPE = 19,
    INVALID_PAYMENT_ID = 20,
    INVALID_LOGIN_TOKEN = 21,
    ERROR_CONNECTING_SERVER = 22,
    DEVICE_REGISTERED = 23,
    NEED_UPDATE = 24,
    PAYMENT_NOT_SUCCESS = 25,
    FB_LOGGED_ALREADY = 26,
    NOT_TIME_FREE_CHIPS = 27,
    LOGGED_ANOTHER_DEVICE = 28,
    COMP_FULL = 29,
    COMP_REGISTER_END = 30,
    NO_COM_LOBBY_CREATED = 31,
    COMP_NOT_FOUND = 32,
    HISTORY_NOT_FOUND = 33,
    NO_UPDATE_TIME = 34,
    WRONG_REDEEM_CODE = 35,
    EXPIRED_REDEEM_CODE = 36,
    USED_REDEEM_CODE = 37,
    WRONG_USER_INVITE_CODE = 38,
    MAX_USER_INVITE_CODE = 39,
    GUEST_USER_INVITE_CODE = 40,
    INVITE_FROM_GUEST_CODE = 41,
    USER_ALREADY_INVITED_CODE = 42,
    TEAM_FULL = 43,
    TEAM_NOT_FOUND = 44,
    NOT_TEAM_ADMIN = 45,
    ALREADY_IN_TEAM = 46,
    TEAM_NOT_FOUND_ENTER = 47,
    USER_NOT_IN_TEAM = 48,
    FIXING = 49,

    /// <summary>
    /// An uploaded chip balance or XP above what the backend has settled for the account: it is
    /// refused, and the answer's data carries the account's values (<see cref="Records.ChipsAndXp"/>).
    /// Outside the alert codes, so a player never sees it as an error.
    /// </summary>
    BALANCE_REFUSED = 50,

    /// <summary>A join by code from a player the room's admin kicked, while the five-minute ban lasts.</summary>
    ROOM_BANNED = 51,

    /// <summary>A room number that belongs to a room of a game other than a horse race.</summary>
    ROOM_NOT_HORSE_RACE = 52,
}
