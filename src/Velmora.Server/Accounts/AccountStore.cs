using Dapper;
using Velmora.Protocol.Records;
using Velmora.Server.Data;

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
}

/// <summary>
/// Accounts and their horses. Every statement is a fixed text with parameters: nothing a request
/// sends ever becomes part of the SQL.
/// </summary>
public sealed class AccountStore(Database db)
{
    /// <summary>How many built-in avatars the clients ship; a new guest gets one of them.</summary>
    // As many as the client ships (its built-in avatar pictures).
    public const int BuiltInAvatars = 12;

    private const string Columns = "id, role, username, profile_url, chips, xp, device_hash, fb_id, apple_id";

    private static readonly string[] s_horseNames = ["Хурдан хээр", "Зээрд", "Хонгор", "Саарал", "Халтар", "Бор", "Хүрэн", "Цавидар"];

    static AccountStore() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    public UserRow? Find(long id)
    {
        using var c = db.Open();
        return c.QuerySingleOrDefault<UserRow>("SELECT " + Columns + " FROM users WHERE id = @id", new { id });
    }

    public UserRow? FindByFb(string fbId)
    {
        using var c = db.Open();
        return c.QuerySingleOrDefault<UserRow>("SELECT " + Columns + " FROM users WHERE fb_id = @fbId", new { fbId });
    }

    public UserRow? FindByApple(string appleId)
    {
        using var c = db.Open();
        return c.QuerySingleOrDefault<UserRow>("SELECT " + Columns + " FROM users WHERE apple_id = @appleId", new { appleId });
    }

    public IReadOnlyList<UserRow> FindMany(IReadOnlyCollection<long> ids)
    {
        using var c = db.Open();
        // Dapper expands the list into one parameter per id.
        return [.. c.Query<UserRow>("SELECT " + Columns + " FROM users WHERE id IN @ids", new { ids })];
    }

    /// <summary>A new guest account bound to the hash of its device id, with its first horse.</summary>
    public UserRow CreateGuest(byte[] deviceHash, int startChips)
    {
        var avatar = Random.Shared.Next(BuiltInAvatars).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Create("guest", null, avatar, startChips, deviceHash, null, null, null, guestName: true);
    }

    public UserRow CreateFacebook(string fbId, string name, int startChips) =>
        Create("user", name, fbId, startChips, null, fbId, null, null, guestName: false);

    public UserRow CreateApple(string appleId, string name, string? mail, int startChips)
    {
        var avatar = Random.Shared.Next(BuiltInAvatars).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Create("user", name, avatar, startChips, null, null, appleId, mail, guestName: false);
    }

    private UserRow Create(string role, string? name, string profileUrl, int chips, byte[]? deviceHash, string? fbId, string? appleId, string? mail, bool guestName)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        var id = c.ExecuteScalar<long>(
            """
            INSERT INTO users (role, username, profile_url, chips, xp, device_hash, fb_id, apple_id, mail, created_at)
            VALUES (@role, @name, @profileUrl, @chips, 0, @deviceHash, @fbId, @appleId, @mail, @now);
            SELECT last_insert_rowid();
            """,
            new { role, name = name ?? "", profileUrl, chips, deviceHash, fbId, appleId, mail, now = Now() }, tx);
        if (guestName)
        {
            c.Execute("UPDATE users SET username = @name WHERE id = @id", new { id, name = "Зочин-" + id.ToString("X", System.Globalization.CultureInfo.InvariantCulture) }, tx);
        }
        c.Execute("INSERT INTO horses (user_id, name, zus, age) VALUES (@id, @name, @zus, 0)",
            new { id, name = s_horseNames[Random.Shared.Next(s_horseNames.Length)], zus = Random.Shared.Next(8) }, tx);
        tx.Commit();
        return Find(id)!;
    }

    /// <summary>Attaches a Facebook account to a guest account: it becomes a user, no longer bound to the device.</summary>
    public UserRow UpgradeGuest(long id, string fbId, string name)
    {
        using var c = db.Open();
        c.Execute("UPDATE users SET role = 'user', fb_id = @fbId, username = @name, profile_url = @fbId, device_hash = NULL WHERE id = @id AND role = 'guest'",
            new { id, fbId, name });
        return Find(id)!;
    }

    public void UpdateNameAndPicture(long id, string name, string profileUrl)
    {
        using var c = db.Open();
        c.Execute("UPDATE users SET username = @name, profile_url = @profileUrl WHERE id = @id", new { id, name, profileUrl });
    }

    public void UpdateChipsAndXp(long id, int chips, int xp)
    {
        using var c = db.Open();
        c.Execute("UPDATE users SET chips = @chips, xp = @xp WHERE id = @id", new { id, chips, xp });
    }

    /// <summary>Deletes the account; its sessions and horses go with it.</summary>
    public bool Delete(long id)
    {
        using var c = db.Open();
        return c.Execute("DELETE FROM users WHERE id = @id", new { id }) == 1;
    }

    /// <summary>The horse a sign-in hands out: the account's first.</summary>
    public Horse FirstHorse(long userId)
    {
        using var c = db.Open();
        return c.QueryFirstOrDefault<Horse>("SELECT id AS Id, name AS Name, zus AS Zus, age AS Age FROM horses WHERE user_id = @userId ORDER BY id LIMIT 1", new { userId })
            ?? new Horse();
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
