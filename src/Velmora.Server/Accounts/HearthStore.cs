using Dapper;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Rules.Lives;
using Velmora.Server.Data;
using Velmora.Server.Http;

namespace Velmora.Server.Accounts;

/// <summary>
/// The lives the backend gives back. The client counts its own lives; what the backend keeps is
/// when the account reported its last one spent, by the backend's clock, and it answers from that
/// alone whether the wait is over. Its writes are buffered (<see cref="Durability.Buffered"/>): a
/// report a power cut loses is sent again on the next refused match, and a clearing it loses hands
/// out at most one more refill of lives, which are not bought and come back by the hour anyway.
/// </summary>
public sealed class HearthStore(Database db, TimeProvider clock)
{
    /// <summary>
    /// Records now as the time the last life was spent. A repeated report moves it to the new
    /// now, as the client moves its own. False when the account is gone.
    /// </summary>
    public Task<bool> ReportLossAsync(long userId)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return db.WriteAsync((c, tx) => c.Execute("UPDATE users SET hearth_lost_at_ms = @now WHERE id = @userId", new { userId, now }, tx) == 1,
            Durability.Buffered);
    }

    /// <summary>
    /// Whether the lives are back, and if not the seconds until they are. Once the wait after
    /// the reported loss is over the answer is yes and the loss is cleared in the same write, so
    /// its lives are handed out once. With no loss on record the answer is no, a full wait away:
    /// saying "back" for a loss never reported would hand out lives for nothing, and a client
    /// whose report was lost reports again on its next refused match. An account that is gone is
    /// USER_NOT_FOUND.
    /// </summary>
    public Task<CheckHearthResponse> CheckAsync(long userId) =>
        db.WriteAsync((c, tx) =>
        {
            var found = c.Query<long?>("SELECT hearth_lost_at_ms FROM users WHERE id = @userId", new { userId }, tx).AsList();
            if (found.Count == 0)
            {
                throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            }
            if (found[0] is not { } lostMs)
            {
                return new CheckHearthResponse { Status = false, TimeLeft = HearthTimer.REFILL_SECONDS };
            }
            var now = clock.GetUtcNow();
            var lost = DateTimeOffset.FromUnixTimeMilliseconds(lostMs);
            // The shared rules decide: a loss dated after now (the clock was set back) waits from now.
            var state = new HearthState(0, lost).At(now);
            if (state.HasLife)
            {
                c.Execute("UPDATE users SET hearth_lost_at_ms = NULL WHERE id = @userId", new { userId }, tx);
                return new CheckHearthResponse { Status = true, TimeLeft = 0 };
            }
            var waitFrom = state.LostAt!.Value;
            if (waitFrom != lost)
            {
                c.Execute("UPDATE users SET hearth_lost_at_ms = @at WHERE id = @userId", new { userId, at = waitFrom.ToUnixTimeMilliseconds() }, tx);
            }
            return new CheckHearthResponse { Status = false, TimeLeft = HearthTimer.SecondsUntilRefill(waitFrom, now) };
        }, Durability.Buffered);
}
