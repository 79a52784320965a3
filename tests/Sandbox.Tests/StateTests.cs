/*
 * Checks what the servers keep in their SQLite state file by running them inside the test process,
 * which lets the tests read the state objects as well as the HTTP replies. Each test starts a
 * server on StateFile, or prepares that file by hand first, and then looks at what the next start
 * makes of it. The three outcomes covered are state restored, a newer schema refused with the file
 * untouched, and a damaged file set aside and replaced. One server is disposed before the next
 * starts on the same path.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Sandbox.Tests;

/// <summary>The servers' state in a database file: what a second start on the same file meets.</summary>
public sealed class StateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sandbox-state-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The "sandbox" subfolder is not created here: tests that write the file by hand create it
    /// first, the others leave that to the start.
    /// </summary>
    private string StateFile => Path.Combine(_dir, "sandbox", "sandbox.db");

    public void Dispose()
    {
        // Pooled connections can keep the file open after they are disposed, which may block the
        // delete. A folder that still cannot be removed is left behind without failing the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The list is locked because a warning may be raised on another thread; without a list,
    /// warnings are dropped.
    /// </summary>
    private Task<Running> Start(List<string>? warnings = null) => Running.StartAsync(o =>
    {
        o.StatePath = StateFile;
        o.OnWarning = line =>
        {
            if (warnings != null) lock (warnings) warnings.Add(line);
        };
    });

    private static async Task<JObject> SignIn(Running r, string user) =>
        (JObject)(await r.PostJson(SandboxRole.Platform, "/api/v1/login/guest/getLoginToken", AccountTests.SignInBody(user)))["data"]!;

    [Fact]
    public async Task A_second_start_on_the_same_file_meets_the_same_accounts_consent_links_push_tokens_events_and_history()
    {
        string token, gvid;
        await using (var r = await Start())
        {
            var data = await SignIn(r, "u1");
            token = (string)data["pfSessionToken"]!;
            gvid = (string)data["gvid"]!;
            Assert.True((bool)(await r.PostJson(SandboxRole.Platform, Routes.AgreePath,
                $"gameCd=gv&pfSessionToken={token}&termsAgreeYn=Y&privacyAgreeYn=Y&pushAgreeYn=Y&nightPushAgreeYn=Y"))["isSuccess"]!);
            // This first login fixes the password of "tess", which the second start is tested
            // against; the returned token is then used to link the account.
            var idp = (string)(await r.PostJson(SandboxRole.Platform, Routes.TestIdpLoginPath, "userId=tess&password=pw-9c1e"))["data"]!["idpToken"]!;
            Assert.True((bool)(await r.PostJson(SandboxRole.Platform, Routes.TestLinkPath, $"gameCd=gv&pfSessionToken={token}&idpToken={idp}"))["isSuccess"]!);
            Assert.True((bool)(await r.PostJson(SandboxRole.Platform, Routes.PushTokenRegisterPath,
                $"gameCd=gv&pfSessionToken={token}&token=device-7&appStoreCd=GOOGLE&timeZoneId=Asia%2FSeoul&timeZoneOffsetSec=32400&allowPushYn=Y&allowNightPushYn=Y&langCulture=ko-KR"))["isSuccess"]!);
            var (stored, _) = await r.PostForm(SandboxRole.ErrorStore, $"/api/{r.S.Options.SentryProjectId}/store/", "{\"event_id\":\"e1\",\"message\":\"boom\"}",
                new Dictionary<string, string> { ["X-Sentry-Auth"] = $"Sentry sentry_key={r.S.Options.SentryPublicKey}, sentry_secret=" });
            Assert.Equal(200, stored);
            var (_, login) = await r.PostForm(SandboxRole.Game, Routes.LoginPath, "pfSessionToken=" + token);
            // Next begins one above the login's sequence number, as the first chat request has to
            // send it.
            var player = new ChatRouteTests.Player(r) { Session = (string)JObject.Parse(login)["data"]!["sessionId"]!, Next = Running.Sequence(login)!.Value + 1 };
            Assert.Null(ChatRouteTests.Code(await player.Post(Routes.ChatJoinPath, "channel=public%2Flobby&ignoreInvalidChannelJoin=false&getHistory=false")));
            Assert.Null(ChatRouteTests.Code(await player.Post(Routes.ChatSendPubPath, "channel=public%2Flobby&msg=hello")));
        }

        await using (var r = await Start())
        {
            var again = await SignIn(r, "u1");
            Assert.Equal(gvid, (string?)again["gvid"]);
            var policy = (JObject)again["policyAgreeInfo"]!;
            Assert.Equal(("Y", "Y", "N"), ((string?)policy["pushAgreeYn"], (string?)policy["nightPushAgreeYn"], (string?)policy["needReAgreePolicyYn"]));
            Assert.True((long)policy["termsAgreeUnixTS"]! > 0);
            // The order is compared too: the linked test platform comes after the entry that was
            // there before it.
            Assert.Equal([99, Routes.TestPlatformId], again["linkedPlatformIdList"]!.Select(t => (int)t));
            // The session token of the first start still plays.
            Assert.Equal(gvid, r.S.State.Accounts.FindBySession(token)?.Gvid);
            Assert.Equal(("device-7", true), (r.S.State.PushTokens.For(gvid)?.Token, r.S.State.PushTokens.For(gvid)?.AllowNightPush));
            Assert.Equal(["boom"], r.S.State.ErrorEvents.Select(e => (string?)e.Event["message"]));
            Assert.Equal(["hello"], r.S.State.Chat.History("public/lobby").Select(m => (string?)JObject.Parse(m)["msg"]));
            // The test platform keeps its user and the first password.
            Assert.Equal("NOT_ALLOW_AUTH", (string?)(await r.PostJson(SandboxRole.Platform, Routes.TestIdpLoginPath, "userId=tess&password=other"))["errorCd"]);
            // A new player gets a new number, not the first one again.
            Assert.NotEqual(gvid, (string?)(await SignIn(r, "u2"))["gvid"]);
        }

        // Neither the session token nor the password is in the files in the clear.
        var files = Directory.GetFiles(Path.GetDirectoryName(StateFile)!).Select(File.ReadAllBytes).ToArray();
        // With no files the search below would pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var secret in new[] { token, "pw-9c1e" })
            Assert.DoesNotContain(files, bytes => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) >= 0);
    }

    [Fact]
    public async Task A_state_file_of_a_newer_schema_is_refused_in_one_line_and_left_as_it_is()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StateFile)!);
        // Pooling is off so that the file is closed and complete before its bytes are captured.
        using (var c = new SqliteConnection($"Data Source={StateFile};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (2); CREATE TABLE future (x)";
            cmd.ExecuteNonQuery();
        }
        // Comparing every byte after the refusal shows that the start wrote nothing, not even to
        // the tables it knows.
        var before = File.ReadAllBytes(StateFile);

        var ex = await Assert.ThrowsAsync<SandboxStateException>(() => Start());
        Assert.DoesNotContain('\n', ex.Message);
        Assert.Contains("schema version 2", ex.Message, StringComparison.Ordinal);
        Assert.Contains(StateFile, ex.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(StateFile));
        // A newer file is refused, not treated as damaged, so it must not be moved aside.
        Assert.False(File.Exists(StateFile + ".bad"));
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("header overwritten")]
    public async Task A_damaged_file_is_kept_aside_as_bad_with_one_warning_and_a_new_one_serves(string damage)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StateFile)!);
        if (damage == "not a database")
        {
            // Makes 200 × 29 = 5,800 bytes of text, well beyond the 100 bytes of an SQLite header,
            // so the file is wrong in content and not merely too short.
            File.WriteAllText(StateFile, string.Concat(Enumerable.Repeat("this is not a database file. ", 200)));
        }
        else
        {
            await using (var r = await Start()) await SignIn(r, "u1");
            // The server ran in this process, so its pooled connections are closed before the file
            // is altered beneath them.
            SqliteConnection.ClearAllPools();
            using var f = File.OpenWrite(StateFile);
            // OpenWrite does not truncate: only the first 100 bytes, SQLite's header, are
            // replaced, and the pages after them stay. The stream closes at the end of this block,
            // before the damaged bytes are read back.
            f.Write(Encoding.ASCII.GetBytes(new string('#', 100)));
        }
        var damaged = File.ReadAllBytes(StateFile);

        var warnings = new List<string>();
        await using (var r = await Start(warnings))
        {
            var line = Assert.Single(warnings);
            Assert.Contains(StateFile + ".bad", line, StringComparison.Ordinal);
            Assert.Equal(damaged, File.ReadAllBytes(StateFile + ".bad"));
            // 100001 is the first number a new file gives out, so the replacement began empty and
            // carried nothing over.
            Assert.Equal("100001", (string?)(await SignIn(r, "u9"))["gvid"]);
        }

        // The new file is sound: the next start says nothing and meets the same player.
        warnings.Clear();
        // An empty list now shows that the damage was dealt with once and the replacement opens
        // normally.
        await using (var r = await Start(warnings))
        {
            Assert.Empty(warnings);
            Assert.Equal("100001", (string?)(await SignIn(r, "u9"))["gvid"]);
        }
    }
}
