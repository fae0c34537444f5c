using Dapper;
using Velmora.Protocol.Api;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Http;

namespace Velmora.Server.Adverts;

/// <summary>
/// Pays for watched rewarded adverts. A well-signed token alone would let a replayed or scripted
/// token mint chips, so each auction is paid once (a unique row, whoever brings it) and an account
/// is paid for at most <see cref="AdvertOptions.DailyLimit"/> adverts in any 24 hours. The row and
/// the chips are one write.
/// </summary>
public sealed class AdvertRewards(Database db, BalanceStore balances, AdvertOptions options, TimeProvider clock)
{
    /// <summary>The longest auction id or placement name taken; the ad network's are far shorter.</summary>
    public const int MaxIdLength = 128;

    private const long Day = 86400;

    /// <summary>
    /// Pays the account for the advert of <paramref name="auctionId"/> and answers the chips paid.
    /// INVALID_LOGIN_TOKEN when that auction was paid already (the token is spent),
    /// NOT_TIME_FREE_CHIPS when the account has had its adverts of the day; nothing is paid then.
    /// </summary>
    public Task<int> GrantAsync(long userId, string auctionId, string placement)
    {
        if (auctionId.Length is 0 or > MaxIdLength || placement.Length > MaxIdLength)
        {
            throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
        }
        return db.WriteAsync((c, tx) =>
        {
            var now = clock.GetUtcNow().ToUnixTimeSeconds();
            if (c.ExecuteScalar<long?>("SELECT 1 FROM advert_rewards WHERE auction_id = @auctionId", new { auctionId }, tx) is not null)
            {
                throw new ApiFailure(ResponseCodes.INVALID_LOGIN_TOKEN);
            }
            var today = c.ExecuteScalar<long>("SELECT COUNT(*) FROM advert_rewards WHERE user_id = @userId AND at > @since",
                new { userId, since = now - Day }, tx);
            if (today >= options.DailyLimit)
            {
                throw new ApiFailure(ResponseCodes.NOT_TIME_FREE_CHIPS);
            }
            var chips = options.RewardChips;
            c.Execute("INSERT INTO advert_rewards (auction_id, user_id, placement, chips, at) VALUES (@auctionId, @userId, @placement, @chips, @now)",
                new { auctionId, userId, placement, chips, now }, tx);
            balances.Settle(c, tx, userId, BalanceSources.Advert, chips, 0);
            return chips;
        });
    }
}
