using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Sandbox.Tests;

public sealed class EndpointTests
{
    /// <summary>
    /// The terms codes a version reply may use; a code outside this list fails the version test.
    /// </summary>
    private static readonly string[] TermsCodes =
        ["None", "TERMS_OF_SERVICES", "PRIVACY_POLICY", "USE_OF_PUSH_NOTIFICATIONS", "TRANSFER_OF_PERSONAL_DATA_OUTSIDE_THE_EU", "USE_OF_NIGHT_PUSH_NOTIFICATIONS"];

    [Fact]
    public async Task Game_server_list_reads_as_the_client_expects()
    {
        await using var r = await Running.StartAsync();
        // Replaced after the servers have started, so the route must read the list at request
        // time. The order is checked too.
        r.S.State.GameServers = [new("1", "A"), new("2", "B")];

        var reply = await r.PostJson(SandboxRole.Platform, "/api/gameServer/list", "gameCd=gv&os=android&clientVersion=1.0.0");

        Assert.True((bool)reply["isSuccess"]!);
        var list = Assert.IsType<JArray>(reply["data"]);
        Assert.Equal(["1", "2"], list.Select(e => (string)e["gameServerId"]!));
        Assert.Equal(["A", "B"], list.Select(e => (string)e["gameServerNm"]!));
    }

    /// <summary>
    /// One row leaves gameCd out and the other sends it empty; both must count as missing.
    /// </summary>
    [Theory]
    [InlineData("/api/gameServer/list", "os=android")]
    [InlineData("/api/api_version/getClientVersionInfo", "gameCd=")]
    public async Task Platform_requests_without_game_code_get_an_error_envelope_with_status_200(string path, string body)
    {
        await using var r = await Running.StartAsync();
        var reply = await r.PostJson(SandboxRole.Platform, path, body);
        Assert.False((bool)reply["isSuccess"]!);
        // Only the start is compared, so the code may carry further detail after it.
        Assert.StartsWith("INVALID_PARAMETER", (string)reply["errorCd"]!, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Version_reply_carries_every_member_the_client_reads()
    {
        await using var r = await Running.StartAsync();

        var reply = await r.PostJson(SandboxRole.Platform, "/api/api_version/getClientVersionInfo",
            "gameCd=gv&gdprAgeCheckRandomId=abc&deviceLang=en&channel=6&os=android&clientVersion=1.0.0&gameServerId=1");

        Assert.True((bool)reply["isSuccess"]!);
        var data = Assert.IsType<JObject>(reply["data"]);
        // Comparing the type catches an absent member as well as a JSON null, since neither has
        // the type String.
        foreach (var key in new[] { "client_version_status", "channel", "server_addr", "patch_addr", "maintenance_msg",
                     "guest_mode_on_yn", "applied_white_yn", "customValue", "gdprAgeCheckUrl" })
            Assert.Equal(JTokenType.String, data[key]?.Type);
        Assert.Equal(r.S.PatchAddress + "/", (string)data["patch_addr"]!);

        // The client derives the GM address from server_addr: split at ":", last part minus "/" plus one.
        var serverAddr = (string)data["server_addr"]!;
        Assert.Equal(r.S.GameAddress + "/", serverAddr);
        var parts = serverAddr.Split(':');
        var gmPort = int.Parse(parts[2][..^1], CultureInfo.InvariantCulture) + 1;
        Assert.Equal(r.S.GmAddress + "/", $"{parts[0]}:{parts[1]}:{gmPort}/");

        Assert.Equal("KR", (string)data["countryInfo"]!["countryCd"]!);
        Assert.Equal("N", (string)data["countryInfo"]!["gdprTargetYn"]!);
        var terms = Assert.IsType<JArray>(data["countryTermsInfos"]);
        Assert.NotEmpty(terms);
        Assert.All(terms, t =>
        {
            Assert.Contains((string)t["cd"]!, TermsCodes);
            // This flag is a JSON boolean, unlike the "Y" and "N" strings used for gdprTargetYn.
            Assert.Equal(JTokenType.Boolean, t["required"]!.Type);
            Assert.StartsWith("http://127.0.0.1:", (string)t["url"]!, StringComparison.Ordinal);
        });
        // Each code may appear once only.
        Assert.Equal(terms.Count, terms.Select(t => (string)t["cd"]!).Distinct().Count());

        // Settings changed by a test show in the next reply.
        r.S.State.Version.ClientVersionStatus = "ING_REVIEW";
        r.S.State.Version.CountryCd = "DE";
        r.S.State.Version.GdprTarget = true;
        r.S.State.Version.SendGdprAgeCheckUrl = false;
        // Only gameCd is sent this time, so the other fields of the first request are optional.
        data = (JObject)(await r.PostJson(SandboxRole.Platform, "/api/api_version/getClientVersionInfo", "gameCd=gv"))["data"]!;
        Assert.Equal("ING_REVIEW", (string)data["client_version_status"]!);
        Assert.Equal("DE", (string)data["countryInfo"]!["countryCd"]!);
        Assert.Equal("Y", (string)data["countryInfo"]!["gdprTargetYn"]!);
        // The member must be gone altogether; a JSON null would give a non-null token here and
        // fail.
        Assert.Null(data["gdprAgeCheckUrl"]);
    }

    [Fact]
    public async Task Form_fields_are_read_in_the_order_sent()
    {
        await using var r = await Running.StartAsync();
        // The field b comes twice with another field between, so a parser that groups or
        // overwrites names would fail. In the last value "+" is a space, %26 is an ampersand that
        // must not split the field, and the other escapes are UTF-8 bytes.
        var body = "gameCd=gv&b=2&a=1&b=3&text=%ED%95%9C+%26x";

        var reply = await r.PostJson(SandboxRole.Platform, "/sandbox/echo", body);

        var fields = ((JArray)reply["data"]!["fields"]!).Select(f => ((string)f[0]!, (string)f[1]!)).ToArray();
        Assert.Equal([("gameCd", "gv"), ("b", "2"), ("a", "1"), ("b", "3"), ("text", "한 &x")], fields);
        var recorded = r.S.State.RequestsTo(SandboxRole.Platform, "/sandbox/echo").Single();
        // The recorded form keeps the repeated key in its place, and Single shows that the request
        // was recorded once.
        Assert.Equal(["gameCd", "b", "a", "b", "text"], recorded.Form.Keys);
    }

    [Fact]
    public async Task Login_starts_the_sequence_and_each_reply_answers_the_next_number()
    {
        // A fixed start makes the numbers below predictable: login answers 10, so the first
        // request sends 11.
        await using var r = await Running.StartAsync(o => o.SequenceStart = 10);

        // Before any login the game server answers without a number.
        var (_, before) = await r.PostForm(SandboxRole.Game, "/sandbox/echo", "x=1");
        Assert.Null(Running.Sequence(before));

        var (_, login) = await r.PostForm(SandboxRole.Game, "/user/login", "os=android");
        Assert.Equal(10, Running.Sequence(login));
        Assert.True((bool)JObject.Parse(login)["success"]!);

        // The client sends n, the server answers n + 1, the client's next request sends n + 2.
        long n = 11;
        // Sends 11, 13 and 15 and expects 12, 14 and 16. The loop leaves n at 17, which the steps
        // below rely on.
        for (var i = 0; i < 3; i++, n += 2)
        {
            var (_, body) = await r.PostForm(SandboxRole.Game, "/sandbox/echo", $"x={i}&sequence={n}");
            Assert.Equal(n + 1, Running.Sequence(body));
        }

        // A repeated or wrong number is refused and leaves the numbering where it was.
        var (_, wrong) = await r.PostForm(SandboxRole.Game, "/sandbox/echo", $"sequence={n - 2}");
        Assert.Null(Running.Sequence(wrong));
        Assert.False((bool)JObject.Parse(wrong)["success"]!);
        var (_, again) = await r.PostForm(SandboxRole.Game, "/sandbox/echo", $"sequence={n}");
        Assert.Equal(n + 1, Running.Sequence(again));
        // Counts just the one refused request; the accepted ones add nothing.
        Assert.Equal(1, r.S.State.GameSessions.Latest!.Sequence.Mismatches);

        // A new login restarts the numbering.
        var (_, relogin) = await r.PostForm(SandboxRole.Game, "/user/login", $"sequence={n + 2}");
        Assert.Equal(10, Running.Sequence(relogin));
    }

    [Fact]
    public async Task Each_login_numbers_its_own_session_and_an_unknown_session_is_refused()
    {
        await using var r = await Running.StartAsync(o => o.SequenceStart = 10);
        // Builds the header that ties a request to one session; without it, the previous test's
        // requests went to the latest login.
        static Dictionary<string, string> Auth(string id) => new() { ["Authorization"] = "CY-GAME-SESS " + id };
        static string Id(string login) => (string)JObject.Parse(login)["data"]!["sessionId"]!;

        var a = Id((await r.PostForm(SandboxRole.Game, "/user/login", "os=android")).Body);
        var b = Id((await r.PostForm(SandboxRole.Game, "/user/login", "os=android")).Body);
        Assert.NotEqual(a, b);
        // The session id is 32 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{32}$", a);

        // Two players' requests interleave; each session keeps its own numbering.
        Assert.Equal(12, Running.Sequence((await r.PostForm(SandboxRole.Game, "/sandbox/echo", "sequence=11", Auth(a))).Body));
        Assert.Equal(12, Running.Sequence((await r.PostForm(SandboxRole.Game, "/sandbox/echo", "sequence=11", Auth(b))).Body));
        Assert.Equal(14, Running.Sequence((await r.PostForm(SandboxRole.Game, "/sandbox/echo", "sequence=13", Auth(a))).Body));
        Assert.Equal(14, Running.Sequence((await r.PostForm(SandboxRole.Game, "/sandbox/echo", "sequence=13", Auth(b))).Body));
        Assert.Equal(0, r.S.State.GameSessions.Find(a)!.Sequence.Mismatches);

        // The first header has the right scheme with an unknown id, the second a valid id under
        // the wrong scheme; neither may fall back to another session.
        foreach (var header in new[] { "CY-GAME-SESS nope", "Bearer " + a })
        {
            var (_, refused) = await r.PostForm(SandboxRole.Game, "/sandbox/echo", "sequence=15",
                new Dictionary<string, string> { ["Authorization"] = header });
            Assert.Equal("INVALID_SESSION", (string?)JObject.Parse(refused)["errorCd"]);
        }
        // The number 15 was sent twice in the refused requests and must still be free for a's
        // session.
        Assert.Equal(16, Running.Sequence((await r.PostForm(SandboxRole.Game, "/sandbox/echo", "sequence=15", Auth(a))).Body));
    }

    [Fact]
    public async Task Gm_server_listens_on_the_game_port_plus_one()
    {
        await using var r = await Running.StartAsync();
        // The version test's client-side address calculation depends on these two ports being
        // neighbours.
        Assert.Equal(r.S.Port(SandboxRole.Game) + 1, r.S.Port(SandboxRole.Gm));
        var reply = await r.PostJson(SandboxRole.Gm, "/sandbox/echo", "a=1");
        Assert.True((bool)reply["success"]!);
    }

    [Theory]
    [InlineData("/init/init/getRegster", "User agreement")]
    [InlineData("/init/init/getPrivacy", "Privacy policy")]
    public async Task Publisher_pages_answer_with_the_query_shown_as_text(string path, string title)
    {
        await using var r = await Running.StartAsync();
        // The bundle id decodes to <b>com.galvor. It must come back with its angle brackets
        // HTML-encoded, so that the page shows the query as text instead of treating it as markup.
        var (status, body) = await r.RawGet(SandboxRole.Platform, path + "?bundleid=%3Cb%3Ecom.galvor&gid=75");
        Assert.Equal(200, status);
        Assert.Contains(title, body);
        Assert.Contains("&lt;b&gt;com.galvor · 75", body);
    }

    private const string Secret = "fedcba9876543210fedcba9876543210";

    [Theory]
    [InlineData("", true, "", 200)]
    [InlineData("", false, "", 403)]
    [InlineData(Secret, true, Secret, 200)]
    [InlineData(Secret, true, "", 403)]
    [InlineData(Secret, true, "0000000000000000000000000000000a", 403)]
    public async Task Error_store_checks_the_auth_header_against_its_dsn(string configuredSecret, bool rightKey, string sentSecret, int status)
    {
        await using var r = await Running.StartAsync(o =>
        {
            o.SentrySecretKey = configuredSecret;
            o.AdminKey = "k-admin";
        });
        var key = rightKey ? r.S.Options.SentryPublicKey : "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
        var auth = "Sentry sentry_version=7, sentry_client=sentry-vornel-galvor/1.0.0, sentry_timestamp=1700000000, " +
                   $"sentry_key={key}, sentry_secret={sentSecret}";
        var store = new Uri(r.S.SentryDsn);
        Assert.Equal(configuredSecret.Length > 0 ? r.S.Options.SentryPublicKey + ":" + configuredSecret : r.S.Options.SentryPublicKey, store.UserInfo);
        using var req = new HttpRequestMessage(HttpMethod.Post, $"http://{store.Host}:{store.Port}/api{store.AbsolutePath}/store/")
        {
            Content = new StringContent("{\"event_id\":\"abc123\",\"level\":\"error\",\"message\":\"boom\"}", System.Text.Encoding.UTF8, "application/json"),
        };
        req.Headers.TryAddWithoutValidation("X-Sentry-Auth", auth);
        using var res = await r.Http.SendAsync(req);

        Assert.Equal(status, (int)res.StatusCode);
        var kept = status == 200;
        Assert.Equal(kept ? 1 : 0, r.S.State.ErrorEvents.Count);
        using var list = new HttpRequestMessage(HttpMethod.Get, r.S.ErrorStoreAddress + "/admin/events");
        list.Headers.TryAddWithoutValidation(Routes.AdminKeyHeader, "k-admin");
        using var listReply = await r.Http.SendAsync(list);
        var listed = JArray.Parse(await listReply.Content.ReadAsStringAsync());
        Assert.Equal(kept ? ["boom"] : Array.Empty<string>(), listed.Select(e => (string)e["message"]!));
        if (kept) Assert.Equal("abc123", (string)JObject.Parse(await res.Content.ReadAsStringAsync())["id"]!);
    }

    [Fact]
    public async Task Error_store_refuses_another_project_and_a_missing_header()
    {
        await using var r = await Running.StartAsync();
        // The key is right and only the project differs, so this must give 404. The next request
        // names the right project without a header and must give 403.
        var (other, _) = await r.PostForm(SandboxRole.ErrorStore, "/api/999/store/", "{}",
            new Dictionary<string, string> { ["X-Sentry-Auth"] = $"Sentry sentry_key={r.S.Options.SentryPublicKey}, sentry_secret=" });
        var (noAuth, _) = await r.PostForm(SandboxRole.ErrorStore, $"/api/{r.S.Options.SentryProjectId}/store/", "{}");
        Assert.Equal(404, other);
        Assert.Equal(403, noAuth);
        // Neither refusal may leave an event behind.
        Assert.Empty(r.S.State.ErrorEvents);
    }
}
