/*
 * Runs the backend through overlapping requests and a restart, then checks that accounts and
 * sessions stay consistent. Most tests start several requests before awaiting any and judge the
 * set of answers, since the order in which the server handles them is not fixed. One test opens a
 * second backend on the data directory of the first, and another uses Database directly to show
 * that writes queued together succeed or fail separately. Temporary directories and the
 * process-wide Dapper setting are put back in finally blocks.
 */
using System.Text.Json.Nodes;
using Dapper;

namespace Velmora.Server.Tests;

/// <summary>Sign-ins that meet a fresh process, each other, or the account's deletion.</summary>
public sealed class AccountRaceTests
{
    [Fact]
    public async Task A_fresh_backend_serves_yesterdays_session_whatever_request_comes_first()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-second-day-").FullName;
        // A new process starts with Dapper's own name mapping; nothing in the backend may rely on another setting.
        var mapping = DefaultTypeMap.MatchNamesWithUnderscores;
        // The setting is static and shared by the whole process, so it is saved first and restored
        // in the finally block.
        DefaultTypeMap.MatchNamesWithUnderscores = false;
        try
        {
            string userId, token;
            // This inner scope disposes the first backend before the second one opens the same
            // directory; only the files on disk carry the account over.
            await using (var first = new TestBackend(dataDir: dir))
            {
                var guest = await first.GuestSignIn();
                (userId, token) = (guest["userId"]!.GetValue<string>(), guest["token"]!.GetValue<string>());
            }

            // The next day: the stored bearer token is the first thing the new process reads.
            await using var second = new TestBackend(dataDir: dir);
            Assert.True((await second.Data("/user/isGuest", [("user_id", userId)], token))["isGuest"]!.GetValue<bool>());
            Assert.Equal(0, await second.Code("/user/updateUaP", [("username", "Батаа"), ("proUrl", "3")], token));
            var stored = await second.Data("/user/nameAndProById", [("user_id", userId)]);
            Assert.Equal("Батаа", stored["username"]!.GetValue<string>());
            Assert.Equal("3", stored["profile_url"]!.GetValue<string>());
            Assert.Equal(0, await second.Code("/user/updateInfo", [("c", "900"), ("x", "0")], token));
            // The delete token repeats the user id and the bearer token, so the deletion also
            // shows that yesterday's token still matches the stored session.
            Assert.Equal(0, await second.Code("/user/deleteUser", [("deleteToken", TestBackend.Sign(("user_id", userId), ("token", token)))], token));
            // Code 15 means the account no longer exists.
            Assert.Equal(15, await second.Code("/user/nameAndProById", [("user_id", userId)]));
        }
        finally
        {
            DefaultTypeMap.MatchNamesWithUnderscores = mapping;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("fb")]
    [InlineData("apple")]
    public async Task First_sign_ins_of_one_new_identity_at_once_make_one_account(string kind)
    {
        await using var backend = new TestBackend();
        (string, string)[] form;
        if (kind == "fb")
        {
            var (access, fbId) = await backend.FacebookProvider("Ганаа");
            form = [("loginToken", TestBackend.Sign(("fb_id", fbId), ("username", "Ганаа"), ("access_token", access)))];
        }
        else
        {
            var (appleId, idToken) = await backend.AppleProvider("Ганаа");
            form = [("loginToken", TestBackend.Sign(("idToken", idToken), ("apple_id", appleId), ("username", "Ганаа"), ("mail", null)))];
        }
        var route = kind == "fb" ? "/auth/fbAuthV2" : "/auth/appleAuth";

        // All eight posts carry the same form, so each may find no account and try to create one;
        // the losers must end up signing in to the winner's account instead of failing.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => backend.Post(route, form)));

        Assert.All(answers, a => Assert.Equal(0, a.Envelope["code"]!.GetValue<int>()));
        var data = answers.Select(a => a.Envelope["data"]!).ToArray();
        Assert.Single(data.Select(d => d["userId"]!.GetValue<string>()).Distinct());
        // Exactly one answer may claim to have created the account, otherwise a client would treat
        // a returning player as new.
        Assert.Single(data, d => d["isFirst"]!.GetValue<bool>());
        // The last sign-in to be issued holds the one active session.
        var active = 0;
        foreach (var d in data)
        {
            // Each sign-in replaces the session before it, so seven of the eight tokens must be
            // refused by the time they are tried here.
            active += await backend.Code("/user/isGuest", [("user_id", d["userId"]!.GetValue<string>())], d["token"]!.GetValue<string>()) == 0 ? 1 : 0;
        }
        Assert.Equal(1, active);
    }

    [Fact]
    public async Task Guests_upgrading_to_one_new_facebook_account_at_once_are_told_it_is_taken()
    {
        await using var backend = new TestBackend();
        var (access, fbId) = await backend.FacebookProvider("Тэмүүлэн");
        // Eight separate guest accounts, each with its own device id, compete for one Facebook
        // identity.
        var guests = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => backend.GuestSignIn()));

        var answers = await Task.WhenAll(guests.Select(g => backend.Post("/auth/guestToFB_V2",
            [("loginToken", TestBackend.Sign(("user_id", g["userId"]!.GetValue<string>()), ("fb_id", fbId), ("username", "Тэмүүлэн"),
                ("access_token", access), ("device_id", g["deviceId"]!.GetValue<string>())))])));

        var codes = answers.Select(a => a.Envelope["code"]!.GetValue<int>()).ToArray();
        Assert.Equal(1, codes.Count(c => c == 0));
        // The other seven get code 26, a proper refusal, and not the general server error that an
        // unhandled uniqueness conflict would give.
        Assert.Equal(7, codes.Count(c => c == 26));
    }

    [Fact]
    public async Task A_sign_in_racing_the_deletion_of_its_account_finds_it_gone_or_signs_in_before()
    {
        await using var backend = new TestBackend();
        var codes = new List<int>();
        // The outcome depends on timing, so the race is repeated with a new guest each round to
        // meet both orders.
        for (var round = 0; round < 40; round++)
        {
            var guest = await backend.GuestSignIn();
            var (userId, deviceId, token) = (guest["userId"]!.GetValue<string>(), guest["deviceId"]!.GetValue<string>(), guest["token"]!.GetValue<string>());
            var form = new[] { ("loginToken", TestBackend.Sign(("user_id", userId), ("device_id", deviceId))) };
            // ToArray starts the four sign-ins at once; without it the lazy query would send them
            // only when enumerated, and again on each later pass.
            var signIns = Enumerable.Range(0, 4).Select(_ => backend.Post("/auth/guestAuth", form)).ToArray();
            var delete = backend.Post("/user/deleteUser", [("deleteToken", TestBackend.Sign(("user_id", userId), ("token", token)))], token);
            await Task.WhenAll([.. signIns, delete]);
            foreach (var signIn in signIns)
            {
                codes.Add((await signIn).Envelope["code"]!.GetValue<int>());
            }
            // Either order leaves no account and no session behind once the deletion went through;
            // a sign-in just before it may have replaced the session the deletion was sent with.
            if ((await delete).Envelope["code"]!.GetValue<int>() == 0)
            {
                Assert.Equal(15, await backend.Code("/user/nameAndProById", [("user_id", userId)]));
            }
        }
        // A sign-in either succeeds or finds no account (15); a server error here would mean that
        // the deletion was seen half done.
        Assert.All(codes, c => Assert.Contains(c, new[] { 0, 15 }));
        using var c = new Velmora.Server.Data.Database(backend.DataDir, TimeProvider.System).Open();
        // Looks for sessions whose user is gone. A sign-in that added its session after the user
        // row was deleted would leave one behind.
        Assert.Equal(0, c.ExecuteScalar<int>("SELECT COUNT(*) FROM sessions s WHERE NOT EXISTS (SELECT 1 FROM users u WHERE u.id = s.user_id)"));
    }

    [Fact]
    public async Task A_write_that_fails_leaves_the_writes_committed_with_it_alone()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-writer-").FullName;
        try
        {
            using var db = new Velmora.Server.Data.Database(dir, TimeProvider.System);
            using (var setup = db.Open())
            {
                setup.Execute("PRAGMA journal_mode = WAL; CREATE TABLE notes (name TEXT PRIMARY KEY)");
            }
            // ToArray queues all 50 writes before the first is awaited, giving the database the
            // chance to commit several together. The lambda parameter i is separate for each
            // write, so every one keeps its own number.
            var writes = Enumerable.Range(0, 50).Select(i => db.WriteAsync((c, tx) =>
            {
                c.Execute("INSERT INTO notes (name) VALUES (@name)", new { name = "n" + i }, tx);
                // Every fifth write breaks after its insert: only its own row must go.
                return i % 5 == 0 ? throw new InvalidOperationException("write " + i) : i;
            })).ToArray();
            foreach (var (w, i) in writes.Select((w, i) => (w, i)))
            {
                if (i % 5 == 0)
                {
                    // The caller must get its own exception back, recognised by the number in the
                    // message, not that of a neighbouring write.
                    Assert.Equal("write " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => w)).Message);
                }
                else
                {
                    Assert.Equal(i, await w);
                }
            }
            var names = await db.ReadAsync(c => c.Query<string>("SELECT name FROM notes").ToHashSet());
            // i = 0, 5, ..., 45 make ten failures, which leaves 50 - 10 = 40 rows.
            Assert.Equal(40, names.Count);
            Assert.DoesNotContain("n5", names);
            Assert.Contains("n6", names);
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after Dispose, which can make
            // deleting the directory fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
