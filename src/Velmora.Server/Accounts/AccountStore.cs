using Dapper;
using Microsoft.Data.Sqlite;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Rules.Stable;
using Velmora.Server.Data;
using Velmora.Server.Http;

namespace Velmora.Server.Accounts;

/// <summary>One account as stored.</summary>
public sealed class UserRow
{
    public long Id { get; init; }
    public string Role { get; init; } = "";
    public string Username { get; init; } = "";
    public string ProfileUrl { get; init; } = "";
    public int Chips { get; init; }
    public int Xp { get; init; }
    public byte[]? DeviceHash { get; init; }
    public string? FbId { get; init; }
    public string? AppleId { get; init; }

    /// <summary>
    /// A guest's account: bound to its device and to no provider. Buying VIP makes its role "pro"
    /// but leaves it a guest's, still signed in from its device and still able to link Facebook.
    /// </summary>
    public bool IsGuestAccount => Role == "guest" || (DeviceHash is not null && FbId is null && AppleId is null);

    /// <summary>When the VIP time bought or redeemed runs out (Unix seconds); null when it was never given a term.</summary>
    public long? VipUntil { get; init; }

    /// <summary>VIP at <paramref name="nowSeconds"/>: "pro", and its term not yet run out.</summary>
    public bool IsVipAt(long nowSeconds) => Role == "pro" && (VipUntil is null || VipUntil > nowSeconds);
}

/// <summary>What a sign-in hands out, read in the transaction that issued the session.</summary>
public sealed record SignedIn(UserRow User, string Token, Horse Horse, bool IsFirst);

/// <summary>
/// Accounts and their horses; their chips and XP change only through <see cref="BalanceStore"/>.
/// Every statement is a fixed text with parameters: nothing a request sends ever becomes part of
/// the SQL. Columns are named as the row's properties, so the mapping never depends on
/// process-wide settings. A sign-in is one write: the account is found (or made), checked and
/// given its session in one transaction, so it cannot interleave with another sign-in of the same
/// identity or with the account's deletion.
/// </summary>
public sealed class AccountStore(Database db, SessionStore sessions, TimeProvider clock)
{
    /// <summary>How many built-in avatars the clients ship; a new guest gets one of them.</summary>
    public const int BuiltInAvatars = 12;

    private const string Columns =
        "id AS Id, role AS Role, username AS Username, profile_url AS ProfileUrl, chips AS Chips, xp AS Xp, " +
        "device_hash AS DeviceHash, fb_id AS FbId, apple_id AS AppleId, vip_until AS VipUntil";

    private const string HorseColumns = "id AS Id, name AS Name, zus AS Zus, age AS Age";

    private static readonly string[] s_horseNames = ["Хурдан хээр", "Зээрд", "Хонгор", "Саарал", "Халтар", "Бор", "Хүрэн", "Цавидар"];

    public Task<UserRow?> FindAsync(long id) => db.ReadAsync(c => FindIn(c, null, id));

    public Task<IReadOnlyList<UserRow>> FindManyAsync(IReadOnlyCollection<long> ids) =>
        // Dapper expands the list into one parameter per id.
        db.ReadAsync<IReadOnlyList<UserRow>>(c => [.. c.Query<UserRow>("SELECT " + Columns + " FROM users WHERE id IN @ids", new { ids })]);

    /// <summary>A new guest account bound to the hash of its device id, with its first horse, signed in.</summary>
    public Task<SignedIn> CreateGuestAsync(byte[] deviceHash, int startChips)
    {
        var avatar = RandomAvatar();
        return db.WriteAsync((c, tx) =>
        {
            var id = Insert(c, tx, "guest", "", avatar, startChips, deviceHash, null, null, null);
            c.Execute("UPDATE users SET username = @name WHERE id = @id",
                new { id, name = "Зочин-" + id.ToString("X", System.Globalization.CultureInfo.InvariantCulture) }, tx);
            return Issue(c, tx, FindIn(c, tx, id)!, isFirst: true);
        });
    }

    /// <summary>
    /// Signs an existing account in. <paramref name="check"/> sees the row as this transaction reads
    /// it and may refuse with an <see cref="ApiFailure"/>; an account that is gone is USER_NOT_FOUND.
    /// </summary>
    public Task<SignedIn> SignInAsync(long id, Action<UserRow> check) =>
        db.WriteAsync((c, tx) =>
        {
            var user = FindIn(c, tx, id) ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            check(user);
            return Issue(c, tx, user, isFirst: false);
        });

    /// <summary>The account of a Facebook id, made at its first sign-in; however many sign-ins of a new id race, one account comes of them.</summary>
    public Task<SignedIn> SignInFacebookAsync(string fbId, string name, int startChips) =>
        db.WriteAsync((c, tx) =>
        {
            var id = c.ExecuteScalar<long?>("SELECT id FROM users WHERE fb_id = @fbId", new { fbId }, tx);
            var isFirst = id is null;
            id ??= InsertUnique(c, tx, "fb_id", fbId, () => Insert(c, tx, "user", name, fbId, startChips, null, fbId, null, null));
            return Issue(c, tx, FindIn(c, tx, id.Value)!, isFirst);
        });

    public Task<SignedIn> SignInAppleAsync(string appleId, string name, string? mail, int startChips)
    {
        var avatar = RandomAvatar();
        return db.WriteAsync((c, tx) =>
        {
            var id = c.ExecuteScalar<long?>("SELECT id FROM users WHERE apple_id = @appleId", new { appleId }, tx);
            var isFirst = id is null;
            id ??= InsertUnique(c, tx, "apple_id", appleId, () => Insert(c, tx, "user", name, avatar, startChips, null, null, appleId, mail));
            return Issue(c, tx, FindIn(c, tx, id.Value)!, isFirst);
        });
    }

    /// <summary>
    /// Attaches a Facebook account to a guest account: it becomes a user, no longer bound to the
    /// device, and is signed in. Answers USER_NOT_FOUND, ALREADY_UPGRADED or FB_LOGGED_ALREADY as
    /// the account and the id stand in this transaction; <paramref name="check"/> runs on the guest's row first.
    /// </summary>
    public Task<SignedIn> UpgradeGuestAsync(long id, string fbId, string name, Action<UserRow> check) =>
        db.WriteAsync((c, tx) =>
        {
            var user = FindIn(c, tx, id) ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            if (!user.IsGuestAccount)
            {
                throw new ApiFailure(ResponseCodes.ALREADY_UPGRADED);
            }
            check(user);
            if (c.ExecuteScalar<long?>("SELECT id FROM users WHERE fb_id = @fbId", new { fbId }, tx) is not null)
            {
                throw new ApiFailure(ResponseCodes.FB_LOGGED_ALREADY);
            }
            try
            {
                // A guest who bought VIP keeps it.
                c.Execute("UPDATE users SET role = CASE WHEN role = 'pro' THEN 'pro' ELSE 'user' END, fb_id = @fbId, username = @name, profile_url = @fbId, device_hash = NULL " +
                    "WHERE id = @id AND fb_id IS NULL AND device_hash IS NOT NULL",
                    new { id, fbId, name }, tx);
            }
            catch (SqliteException e) when (IsUniqueViolation(e))
            {
                // Another process took the id between the check and the update.
                throw new ApiFailure(ResponseCodes.FB_LOGGED_ALREADY);
            }
            return Issue(c, tx, FindIn(c, tx, id)!, isFirst: false);
        });

    /// <summary>
    /// False when the account is gone. Buffered: a power cut may bring the former name and picture
    /// back, which the player sets again; nothing of value hangs on them.
    /// </summary>
    public Task<bool> UpdateNameAndPictureAsync(long id, string name, string profileUrl) =>
        db.WriteAsync((c, tx) => c.Execute("UPDATE users SET username = @name, profile_url = @profileUrl WHERE id = @id", new { id, name, profileUrl }, tx) == 1,
            Durability.Buffered);

    /// <summary>The account's horses in the order it got them; null when the account is gone.</summary>
    public Task<IReadOnlyList<Horse>?> HorsesAsync(long userId) =>
        db.ReadAsync<IReadOnlyList<Horse>?>(c =>
        {
            // One snapshot: the account and its horses as they stood together.
            using var tx = c.BeginTransaction(deferred: true);
            if (c.ExecuteScalar<long?>("SELECT id FROM users WHERE id = @userId", new { userId }, tx) is null)
            {
                return null;
            }
            return [.. c.Query<Horse>("SELECT " + HorseColumns + " FROM horses WHERE user_id = @userId ORDER BY id", new { userId }, tx)];
        });

    /// <summary>
    /// Buys the account a horse: the price of its age is settled through the ledger in the same
    /// write as the horse, so a horse is never had without being paid for, nor paid for without
    /// being had. NOT_ENOUGHT_CHIPS when the balance cannot cover it (nothing changes);
    /// USER_NOT_FOUND when the account is gone. The caller has checked the name, age and coat.
    /// </summary>
    public Task<Horse> InsertHorseAsync(BalanceStore balances, long userId, string name, int age, int zus)
    {
        var price = HorsePrices.BuyPrice(age);
        return db.WriteAsync((c, tx) =>
        {
            balances.Settle(c, tx, userId, BalanceSources.Stable, -price, 0);
            var id = c.ExecuteScalar<int>("INSERT INTO horses (user_id, name, zus, age) VALUES (@userId, @name, @zus, @age) RETURNING id",
                new { userId, name, zus, age }, tx);
            return new Horse { Id = id, Name = name, Zus = zus, Age = age };
        });
    }

    /// <summary>Renames one of the account's own horses; false when it has no horse of that id (another's included).</summary>
    public Task<bool> RenameHorseAsync(long userId, int horseId, string name) =>
        db.WriteAsync((c, tx) =>
            c.Execute("UPDATE horses SET name = @name WHERE id = @horseId AND user_id = @userId", new { userId, horseId, name }, tx) == 1);

    /// <summary>
    /// Sells one of the account's own horses back: the horse goes and its sell price is credited
    /// through the ledger, together. INVALID_USER when the account has no horse of that id (another
    /// player's horse is not told apart from none); INVALID_SCHEMA for its last horse, which a
    /// player always keeps. Answers the balance after the sale.
    /// </summary>
    public Task<ChipsAndXp> SellHorseAsync(BalanceStore balances, long userId, int horseId) =>
        db.WriteAsync((c, tx) =>
        {
            var horse = c.QueryFirstOrDefault<Horse>("SELECT " + HorseColumns + " FROM horses WHERE id = @horseId AND user_id = @userId", new { userId, horseId }, tx)
                ?? throw new ApiFailure(ResponseCodes.INVALID_USER);
            if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM horses WHERE user_id = @userId", new { userId }, tx) <= 1)
            {
                throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
            }
            c.Execute("DELETE FROM horses WHERE id = @horseId AND user_id = @userId", new { userId, horseId }, tx);
            // A horse stored before the age classes were checked keeps its place but sells for nothing.
            var credit = HorsePrices.IsAge(horse.Age) ? HorsePrices.SellPrice(horse.Age) : 0;
            return balances.Settle(c, tx, userId, BalanceSources.Stable, credit, 0);
        });

    /// <summary>Deletes the account; its sessions and horses go with it. False when it was gone already.</summary>
    public Task<bool> DeleteAsync(long id) =>
        db.WriteAsync((c, tx) => c.Execute("DELETE FROM users WHERE id = @id", new { id }, tx) == 1);

    private SignedIn Issue(SqliteConnection c, SqliteTransaction tx, UserRow user, bool isFirst)
    {
        // VIP whose term ran out ends at the next sign-in: the account is again what it was, a
        // guest's (still bound to its device) or a signed-in user's.
        if (user.Role == "pro" && !user.IsVipAt(clock.GetUtcNow().ToUnixTimeSeconds()))
        {
            c.Execute("UPDATE users SET role = CASE WHEN device_hash IS NOT NULL AND fb_id IS NULL AND apple_id IS NULL THEN 'guest' ELSE 'user' END WHERE id = @id",
                new { id = user.Id }, tx);
            user = FindIn(c, tx, user.Id)!;
        }
        var token = sessions.Issue(c, tx, user.Id);
        // The horse a sign-in hands out: the account's first.
        var horse = c.QueryFirstOrDefault<Horse>(
            "SELECT " + HorseColumns + " FROM horses WHERE user_id = @userId ORDER BY id LIMIT 1", new { userId = user.Id }, tx)
            ?? new Horse();
        return new SignedIn(user, token, horse, isFirst);
    }

    /// <summary>On the request paths (every account read and sign-in): a statement kept compiled with its connection, its columns in <see cref="Columns"/>' order.</summary>
    private static UserRow? FindIn(SqliteConnection c, SqliteTransaction? tx, long id)
    {
        using var r = c.Prepared("SELECT " + Columns + " FROM users WHERE id = @id", tx).With("@id", id).ExecuteReader();
        if (!r.Read())
        {
            return null;
        }
        return new UserRow
        {
            Id = r.GetInt64(0),
            Role = r.GetString(1),
            Username = r.GetString(2),
            ProfileUrl = r.GetString(3),
            Chips = r.GetInt32(4),
            Xp = r.GetInt32(5),
            DeviceHash = r.IsDBNull(6) ? null : (byte[])r.GetValue(6),
            FbId = r.IsDBNull(7) ? null : r.GetString(7),
            AppleId = r.IsDBNull(8) ? null : r.GetString(8),
            VipUntil = r.IsDBNull(9) ? null : r.GetInt64(9),
        };
    }

    private long Insert(SqliteConnection c, SqliteTransaction tx, string role, string name, string profileUrl, int chips, byte[]? deviceHash, string? fbId, string? appleId, string? mail)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var id = c.ExecuteScalar<long>(
            """
            INSERT INTO users (role, username, profile_url, chips, xp, device_hash, fb_id, apple_id, mail, created_at)
            VALUES (@role, @name, @profileUrl, @chips, 0, @deviceHash, @fbId, @appleId, @mail, @now)
            RETURNING id
            """,
            new { role, name, profileUrl, chips, deviceHash, fbId, appleId, mail, now }, tx);
        BalanceStore.RecordStart(c, tx, id, chips, now);
        c.Execute("INSERT INTO horses (user_id, name, zus, age) VALUES (@id, @name, @zus, 0)",
            new { id, name = s_horseNames[Random.Shared.Next(s_horseNames.Length)], zus = Random.Shared.Next(8) }, tx);
        return id;
    }

    /// <summary>
    /// Makes the account of an external id; when another process made it first, the unique key
    /// says so and that account is the one.
    /// </summary>
    private static long InsertUnique(SqliteConnection c, SqliteTransaction tx, string column, string value, Func<long> insert)
    {
        tx.Save("unique");
        try
        {
            var id = insert();
            tx.Release("unique");
            return id;
        }
        catch (SqliteException e) when (IsUniqueViolation(e))
        {
            tx.Rollback("unique");
            tx.Release("unique");
            // The column is one of two fixed names, never request data.
            return c.ExecuteScalar<long>("SELECT id FROM users WHERE " + column + " = @value", new { value }, tx);
        }
    }

    private static bool IsUniqueViolation(SqliteException e) => e.SqliteExtendedErrorCode == 2067; // SQLITE_CONSTRAINT_UNIQUE

    private static string RandomAvatar() =>
        Random.Shared.Next(BuiltInAvatars).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
