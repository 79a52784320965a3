using Newtonsoft.Json.Linq;

namespace Sandbox.Tests;

public class AccountTests
{
    private const string Guest = "/api/v1/login/guest/getLoginToken";

    internal static string SignInBody(string user, string offset = "32400", string platformId = "99") =>
        $"platformUserId={user}&os=android&mid=m&actoken=t&uid={user}&channel=c&subchannel=s&loginType=l&gameCd=gv&platformId={platformId}" +
        $"&timeZoneId=Asia%2FSeoul&timeZoneOffsetSec={Uri.EscapeDataString(offset)}&lang=ko&locale=KR&deviceModel=m&os=ANDROID&clientVersion=1";

    /// <summary>
    /// Each row breaks one field and names text the message must contain. The second offset uses
    /// the Unicode minus U+2212, not the ASCII hyphen that the next test sends successfully in
    /// -3600; 9.5 is refused as well.
    /// </summary>
    [Theory]
    [InlineData("", "32400", "99", "platformUserId")]
    [InlineData("u1", "\u221232400", "99", "timeZoneOffsetSec")]
    [InlineData("u1", "9.5", "99", "timeZoneOffsetSec")]
    [InlineData("u1", "32400", "8", "platform 99 or 92")]
    public async Task A_guest_login_with_a_bad_field_is_refused(string user, string offset, string platformId, string why)
    {
        await using var r = await Running.StartAsync();
        var reply = await r.PostJson(SandboxRole.Platform, Guest, SignInBody(user, offset, platformId));
        Assert.False((bool)reply["isSuccess"]!);
        Assert.Equal("INVALID_PARAMETER", (string?)reply["errorCd"]);
        Assert.Contains(why, (string)reply["msg"]!, StringComparison.Ordinal);
        // A refused login must not leave an account behind.
        Assert.Equal(0, r.S.State.Accounts.Count);
    }

    [Fact]
    public async Task The_same_guest_gets_the_same_account_with_a_new_token_and_the_game_server_plays_it()
    {
        await using var r = await Running.StartAsync();
        var first = await r.PostJson(SandboxRole.Platform, Guest, SignInBody("u1", "-3600"));
        // The offset differs from the first login, so the account must be found by the user and
        // not by the time zone.
        var again = await r.PostJson(SandboxRole.Platform, Guest, SignInBody("u1"));
        var other = await r.PostJson(SandboxRole.Platform, Guest, SignInBody("u2"));

        Assert.Equal((string?)first["data"]!["gvid"], (string?)again["data"]!["gvid"]);
        Assert.NotEqual((string?)first["data"]!["gvid"], (string?)other["data"]!["gvid"]);
        Assert.NotEqual((string?)first["data"]!["pfSessionToken"], (string?)again["data"]!["pfSessionToken"]);
        var policy = (JObject)first["data"]!["policyAgreeInfo"]!;
        // For a new guest, terms and privacy start at 0 but push starts at -1.
        Assert.Equal((0L, 0L, -1L, "N"), ((long)policy["termsAgreeUnixTS"]!, (long)policy["privacyAgreeUnixTS"]!, (long)policy["pushAgreeUnixTS"]!, (string?)policy["needReAgreePolicyYn"]));
        Assert.Equal([99], first["data"]!["linkedPlatformIdList"]!.Select(t => (int)t));

        var token = (string)first["data"]!["pfSessionToken"]!;
        // This is the older of two tokens for u1, so a later login must not cancel an earlier
        // token.
        var (_, login) = await r.PostForm(SandboxRole.Game, "/user/login", "pfSessionToken=" + token);
        Assert.Equal((string?)first["data"]!["gvid"], (string?)JObject.Parse(login)["data"]!["gvid"]);
        var (_, refused) = await r.PostForm(SandboxRole.Game, "/user/login", "pfSessionToken=nope");
        Assert.Equal("SESSION_EXPIRED", (string?)JObject.Parse(refused)["errorCd"]);
    }

    [Theory]
    [InlineData("/api/policy/v2/gvid/agree/request/byPfSessionToken/forClient")]
    [InlineData("/api/v1/push/agree/modify/forClient")]
    [InlineData("/api/v1/multi/account/remove/byToken")]
    [InlineData("/api/adjust/identity/save")]
    [InlineData("/api/v1/multi/account/link/sandbox")]
    [InlineData("/api/v1/login/sandbox/verify")]
    public async Task Account_routes_refuse_an_unknown_session_token(string path)
    {
        await using var r = await Running.StartAsync();
        // One body carries the fields of all the routes, so that the forged token, and not a
        // missing field, causes the refusal.
        var reply = await r.PostJson(SandboxRole.Platform, path, "gameCd=gv&pfSessionToken=forged&platformId=99&adjustId=a&termsAgreeYn=Y&privacyAgreeYn=Y");
        Assert.False((bool)reply["isSuccess"]!);
        Assert.Equal("SESSION_EXPIRED", (string?)reply["errorCd"]);
    }

    [Fact]
    public async Task The_test_identity_provider_keeps_the_first_password()
    {
        await using var r = await Running.StartAsync();
        // The first login for an unknown user id sets its password; the later one with another
        // password is refused.
        var first = await r.PostJson(SandboxRole.Platform, "/sandbox/idp/login", "userId=ann&password=secret");
        Assert.True((bool)first["isSuccess"]!);
        Assert.Equal("ann", r.S.State.TestPlatform.UserOf((string)first["data"]!["idpToken"]!));
        var wrong = await r.PostJson(SandboxRole.Platform, "/sandbox/idp/login", "userId=ann&password=guess");
        Assert.Equal("NOT_ALLOW_AUTH", (string?)wrong["errorCd"]);
        var forged = await r.PostJson(SandboxRole.Platform, "/api/v1/login/sandbox/getLoginToken", SignInBody("x", platformId: "88") + "&idpToken=forged");
        Assert.Equal("NOT_ALLOW_AUTH", (string?)forged["errorCd"]);
    }

    [Fact]
    public async Task Test_platform_verify_says_Y_for_the_linked_account_s_session_and_N_for_another_s()
    {
        await using var r = await Running.StartAsync();
        var a = (string)(await r.PostJson(SandboxRole.Platform, Guest, SignInBody("ga")))["data"]!["pfSessionToken"]!;
        var b = (string)(await r.PostJson(SandboxRole.Platform, Guest, SignInBody("gb")))["data"]!["pfSessionToken"]!;
        var idp = (string)(await r.PostJson(SandboxRole.Platform, "/sandbox/idp/login", "userId=tess&password=pw"))["data"]!["idpToken"]!;
        var linked = await r.PostJson(SandboxRole.Platform, "/api/v1/multi/account/link/sandbox", $"gameCd=gv&pfSessionToken={a}&idpToken={idp}");
        Assert.True((bool)linked["isSuccess"]!);

        foreach (var (session, expected) in new[] { (a, "Y"), (b, "N") })
        {
            var verify = await r.PostJson(SandboxRole.Platform, "/api/v1/login/sandbox/verify", $"gameCd=gv&pfSessionToken={session}&idpToken={idp}");
            Assert.Equal(expected, (string?)verify["data"]!["validIdpLoginYn"]);
        }
    }
}
