/*
 * Serves what a client asks the Platform server for at start-up, and adds nothing to the other
 * roles' servers. The game-server list and version handlers take the form that Intercept has
 * already parsed, let GameCodeError refuse it, and only then build a reply from the shared State.
 * The HTML pages and the probe skip that check and write their text directly.
 */
using Newtonsoft.Json.Linq;

namespace Sandbox;

// The platform server's start-up routes: game-server list, version, probe and the publisher's pages.
internal static partial class Routes
{
    public const string VersionPath = "/api/api_version/getClientVersionInfo";
    public const string GameServerListPath = "/api/gameServer/list";
    public const string ProbePath = "/probe";
    public const string UserAgreementPath = "/init/init/getRegster";
    public const string PrivacyPolicyPath = "/init/init/getPrivacy";

    private static void MapPlatform(WebApplication app, SandboxRole role, SandboxServers s)
    {
        // Map calls this for each role's server, so this test is what keeps these paths off the
        // other ports.
        if (role != SandboxRole.Platform) return;
        app.MapPost(GameServerListPath, ctx => GameServerList(ctx, s));
        app.MapPost(VersionPath, ctx => Version(ctx, s));
        app.MapGet(ProbePath, ctx => WriteText(ctx, "ok", "text/plain; charset=utf-8"));
        app.MapGet("/pages/{name}", ctx => WriteHtml(ctx,
            $"<!doctype html><html><body><h1>{System.Net.WebUtility.HtmlEncode((string?)ctx.Request.RouteValues["name"])}</h1></body></html>"));
        app.MapGet(UserAgreementPath, ctx => PublisherPage(ctx, "User agreement · 이용약관 · 用户协议"));
        app.MapGet(PrivacyPolicyPath, ctx => PublisherPage(ctx, "Privacy policy · 개인정보 처리방침 · 隐私政策"));
        app.MapPost(EchoPath, ctx => WriteJson(ctx, Replies.Platform(Echo(ctx))));
    }

    private static Task GameServerList(HttpContext ctx, SandboxServers s)
    {
        if (GameCodeError(Form(ctx), s) is { } error) return WriteJson(ctx, error);
        return WriteJson(ctx, Replies.GameServerList(s.State.GameServers));
    }

    private static Task Version(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        if (GameCodeError(form, s) is { } error) return WriteJson(ctx, error);
        var v = s.State.Version;
        var serverAddr = v.ServerAddrOverride ?? s.GameAddress + "/";
        var patchAddr = v.PatchAddrOverride ?? s.PatchAddress + "/";
        var pages = s.PlatformAddress + "/pages/";
        // The last argument turns a code into a page address in lower case: "KR" gives
        // ".../pages/kr", which the "/pages/{name}" route answers.
        return WriteJson(ctx, Replies.Version(v, serverAddr, patchAddr, pages + "gdpr-age-check", cd => pages + cd.ToLowerInvariant()));
    }

    /// <summary>The platform error for a missing or unknown "gameCd", or null when it is fine.</summary>
    internal static JObject? GameCodeError(FormBody form, SandboxServers s)
    {
        var gameCd = form["gameCd"];
        if (string.IsNullOrEmpty(gameCd)) return Replies.PlatformError("INVALID_PARAMETER", "gameCd is missing");
        // The comparison is exact, including case. With no GameCode option, any non-empty gameCd
        // passes.
        if (s.Options.GameCode != null && gameCd != s.Options.GameCode) return Replies.PlatformError("INVALID_PARAMETER", "unknown gameCd");
        return null;
    }

    // The publisher's pages that the privacy notice opens in the browser.
    private static Task PublisherPage(HttpContext ctx, string title)
    {
        // Both query values come from the request and go into HTML, so they are encoded first; a
        // missing one becomes empty text. The title is inserted as it is, so callers must pass
        // fixed text that is valid HTML.
        var app = System.Net.WebUtility.HtmlEncode(ctx.Request.Query["bundleid"].ToString());
        var game = System.Net.WebUtility.HtmlEncode(ctx.Request.Query["gid"].ToString());
        return WriteHtml(ctx,
            $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title></head><body><h1>{title}</h1><p>{app} · {game}</p></body></html>");
    }
}
