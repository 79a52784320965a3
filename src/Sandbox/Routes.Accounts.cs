using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Sandbox;

// Sign-in (the guest and the sandbox's own test platform), consent, linking and removal.
internal static partial class Routes
{
    public const string GuestLoginTokenPath = "/api/v1/login/guest/getLoginToken";
    public const string TestIdpLoginPath = "/sandbox/idp/login";
    public const string TestLoginTokenPath = "/api/v1/login/sandbox/getLoginToken";
    public const string TestVerifyPath = "/api/v1/login/sandbox/verify";
    public const string TestLinkPath = "/api/v1/multi/account/link/sandbox";
    public const string AgreePath = "/api/policy/v2/gvid/agree/request/byPfSessionToken/forClient";
    public const string ModifyPushPath = "/api/v1/push/agree/modify/forClient";
    public const string UnlinkPath = "/api/v1/multi/account/remove/byToken";

    /// <summary>The platform id of the sandbox's test platform (the developer platform's number).</summary>
    public const int TestPlatformId = 88;

    /// <summary>
    /// The number that GuestLoginToken passes on for the form text "99"; the text check there and
    /// these two constants have to change together.
    /// </summary>
    private const int GuestPlatformId = 99;
    private const int GuestTamskPlatformId = 92;

    /// <summary>
    /// Adds nothing for a role other than Platform, so it can be called for each role's app without
    /// a check by the caller.
    /// </summary>
    private static void MapAccounts(WebApplication app, SandboxRole role, SandboxServers s)
    {
        if (role != SandboxRole.Platform) return;
        app.MapPost(GuestLoginTokenPath, ctx => GuestLoginToken(ctx, s));
        app.MapPost(TestIdpLoginPath, ctx => TestIdpLogin(ctx, s));
        app.MapPost(TestLoginTokenPath, ctx => TestLoginToken(ctx, s));
        app.MapPost(TestVerifyPath, ctx => TestVerify(ctx, s));
        app.MapPost(TestLinkPath, ctx => TestLink(ctx, s));
        app.MapPost(AgreePath, ctx => Agree(ctx, s));
        app.MapPost(ModifyPushPath, ctx => ModifyPush(ctx, s));
        app.MapPost(UnlinkPath, ctx => Unlink(ctx, s));
    }

    /// <summary>
    /// Signs in a guest under the user id that the client itself sends, with no password or outside
    /// token. The same platformUserId on 99 and on 92 is two different identities, since the
    /// platform id is passed on with it.
    /// </summary>
    private static Task GuestLoginToken(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        var platformId = form["platformId"];
        // The comparison is on text, so " 99" or "099" is refused. Past this point the id is one
        // of the two, which lets the choice below test for "99" alone.
        if (platformId != "99" && platformId != "92")
            return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "the guest path signs in platform 99 or 92"));
        var userId = form["platformUserId"];
        if (string.IsNullOrEmpty(userId)) return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "platformUserId is missing"));
        return LoginToken(ctx, s, platformId == "99" ? GuestPlatformId : GuestTamskPlatformId, userId);
    }

    private static Task TestIdpLogin(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        var user = form["userId"];
        var password = form["password"];
        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(password))
            return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "userId and password are needed"));
        // A null token means the password did not fit the user. Otherwise the token stands for
        // this user in later requests, which send it as idpToken instead of the password.
        var token = s.State.TestPlatform.Login(user, password);
        return WriteJson(ctx, token == null
            ? Replies.PlatformError("NOT_ALLOW_AUTH", "wrong password")
            : Replies.Platform(new JObject { ["idpToken"] = token }));
    }

    /// <summary>
    /// Signs in a test-platform user by the idpToken from TestIdpLogin. The user id comes from the
    /// token's lookup and not from the form, so a client cannot name another user here.
    /// </summary>
    private static Task TestLoginToken(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        if (form["platformId"] != TestPlatformId.ToString(CultureInfo.InvariantCulture))
            return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "this path signs in the test platform"));
        var user = s.State.TestPlatform.UserOf(form["idpToken"]);
        if (user == null) return WriteJson(ctx, Replies.PlatformError("NOT_ALLOW_AUTH", "unknown idpToken"));
        return LoginToken(ctx, s, TestPlatformId, user);
    }

    /// <summary>The login-token answer for an identity: checks the sign-in fields, finds or makes the account, issues a token.</summary>
    private static Task LoginToken(HttpContext ctx, SandboxServers s, int platformId, string platformUserId)
    {
        // The checks run before SignIn, so a request that is refused for its fields leaves no new
        // account behind. They stop at the first failure: with "lang" and "locale" both missing,
        // the reply names "lang".
        var form = Form(ctx);
        if (GameCodeError(form, s) is { } error) return WriteJson(ctx, error);
        foreach (var key in new[] { "timeZoneId", "lang", "locale", "deviceModel" })
            if (!form.Has(key)) return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", key + " is missing"));
        // The offset is a whole number of seconds in plain digits, as a server parses it.
        if (!int.TryParse(form["timeZoneOffsetSec"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "timeZoneOffsetSec is not a number"));
        // GameCodeError has already passed, which is what the "!" on gameCd relies on. A null
        // result means that no account was found and none could be added.
        var account = s.State.Accounts.SignIn(form["gameCd"]!, platformId, platformUserId);
        if (account == null) return WriteJson(ctx, Replies.PlatformError("SYSTEM_ERROR", "the sandbox keeps no more accounts"));
        return WriteJson(ctx, Replies.LoginToken(account, s.State.Accounts.Issue(account)));
    }

    private static Task TestVerify(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        if (SessionAccount(form, s, out var account) is { } error) return WriteJson(ctx, error);
        var user = s.State.TestPlatform.UserOf(form["idpToken"]);
        var valid = user != null && s.State.Accounts.Find(account!.GameCd, TestPlatformId, user) == account;
        return WriteJson(ctx, Replies.Platform(new JObject { ["validIdpLoginYn"] = Replies.Yn(valid) }));
    }

    private static Task TestLink(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        if (SessionAccount(form, s, out var account) is { } error) return WriteJson(ctx, error);
        var user = s.State.TestPlatform.UserOf(form["idpToken"]);
        if (user == null) return WriteJson(ctx, Replies.PlatformError("NOT_ALLOW_AUTH", "unknown idpToken"));
        // Link reports false when the user is already held by another account; the reply with the
        // account list is sent only after a successful link.
        if (!s.State.Accounts.Link(account!, TestPlatformId, user))
            return WriteJson(ctx, Replies.PlatformError("LINKED_PLATFORM_ACCOUNT", "the test platform user belongs to another account"));
        return WriteJson(ctx, Replies.AccountList(account!, "linked"));
    }

    private static Task Unlink(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        if (SessionAccount(form, s, out var account) is { } error) return WriteJson(ctx, error);
        // A leading sign is allowed but spaces and decimals are not: "88" and "-1" parse, " 88"
        // and "8.8" are refused. Whether the number is linked at all is left to Unlink.
        if (!int.TryParse(form["platformId"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var platformId))
            return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "platformId is not a number"));
        if (!s.State.Accounts.Unlink(account!, platformId))
            return WriteJson(ctx, Replies.PlatformError("NOT_LINKED_PLATFORM", "the platform is not linked to the account"));
        return WriteJson(ctx, Replies.AccountList(account!, "removed"));
    }

    private static Task Agree(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        if (SessionAccount(form, s, out var account) is { } error) return WriteJson(ctx, error);
        if (form["termsAgreeYn"] != "Y" || form["privacyAgreeYn"] != "Y")
            return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "the terms and the privacy policy must be agreed"));
        s.State.Accounts.Agree(account!, form["pushAgreeYn"] == "Y", form["nightPushAgreeYn"] == "Y", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return WriteJson(ctx, Replies.Platform(new JObject(), "agreed"));
    }

    private static Task ModifyPush(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        if (SessionAccount(form, s, out var account) is { } error) return WriteJson(ctx, error);
        var p = s.State.Accounts.ModifyPush(account!, form["pushAgreeYn"] == "Y", form["nightPushAgreeYn"] == "Y", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return WriteJson(ctx, Replies.Platform(new JObject
        {
            ["pushAgreeYn"] = Replies.Yn(p.PushAgree),
            ["nightPushAgreeYn"] = Replies.Yn(p.NightPushAgree),
        }, "modified"));
    }

    /// <summary>The error for a missing game code or an unknown session token; null with the account when both are fine.</summary>
    internal static JObject? SessionAccount(FormBody form, SandboxServers s, out PlatformAccount? account)
    {
        // Callers use "account!" after a null return, so the account must be set exactly when no
        // error is returned.
        account = null;
        if (GameCodeError(form, s) is { } error) return error;
        account = s.State.Accounts.FindBySession(form["pfSessionToken"]);
        // A token that exists but belongs to another game's account gets the same answer as an
        // unknown one, and the account found is dropped again.
        if (account == null || account.GameCd != form["gameCd"])
        {
            account = null;
            return Replies.PlatformError("SESSION_EXPIRED", "unknown pfSessionToken");
        }
        return null;
    }
}
