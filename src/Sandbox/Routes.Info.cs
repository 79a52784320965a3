/*
 * Answers the platform's smaller lookups and serves the web pages that some of them point to.
 * MapInfo binds them for the Platform role. Most handlers need only a valid game code, while
 * AdvertisingId needs a session, because it writes to the account. PageAddress builds links to the
 * customer-service and coupon paths, and AccountPage renders those pages from the query that the
 * links carry.
 */
using System.Net;
using Newtonsoft.Json.Linq;

namespace Sandbox;

// Country by IP, advertising id, the customer-service and coupon pages, the channeling check.
internal static partial class Routes
{
    public const string CountryPath = "/api/v1/request/country/byIp";
    public const string AdvertisingIdPath = "/api/adjust/identity/save";
    public const string InGameCsPath = "/api/web/url/cs/v2/inGameCs";
    public const string CouponPath = "/api/web/url/coupon/v1/inGameCoupon";
    public const string ChannelingPath = "/api/v1/corlay/channeling/country/check";
    public const string CsPagePath = "/web/cs";
    public const string CsDirectPagePath = "/web/cs/direct";
    public const string CouponPagePath = "/web/coupon";

    private static void MapInfo(WebApplication app, SandboxRole role, SandboxServers s)
    {
        if (role != SandboxRole.Platform) return;
        app.MapPost(CountryPath, ctx => Country(ctx, s));
        app.MapPost(AdvertisingIdPath, ctx => AdvertisingId(ctx, s));
        app.MapPost(InGameCsPath, ctx => PageAddress(ctx, s, coupon: false));
        app.MapPost(CouponPath, ctx => PageAddress(ctx, s, coupon: true));
        app.MapPost(ChannelingPath, ctx => Channeling(ctx, s));
        app.MapGet(CsPagePath, ctx => AccountPage(ctx, "Customer service · 고객센터"));
        app.MapGet(CsDirectPagePath, ctx => AccountPage(ctx, "Customer service: write to us · 1:1 문의"));
        app.MapGet(CouponPagePath, ctx => AccountPage(ctx, "Coupon · 쿠폰"));
    }

    /// <summary>
    /// The country comes from the sandbox's state and not from the caller's address, so each caller
    /// gets the same one until that state changes.
    /// </summary>
    private static Task Country(HttpContext ctx, SandboxServers s)
    {
        if (GameCodeError(Form(ctx), s) is { } error) return WriteJson(ctx, error);
        return WriteJson(ctx, Replies.Platform(new JObject { ["country"] = s.State.CountryByIp }, "ok"));
    }

    private static Task AdvertisingId(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        if (SessionAccount(form, s, out var account) is { } error) return WriteJson(ctx, error);
        var id = form["adjustId"];
        if (string.IsNullOrEmpty(id)) return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "adjustId is missing"));
        // A later save replaces the id; one value is kept per account.
        account!.AdvertisingId = id;
        return WriteJson(ctx, Replies.Platform(new JObject(), "saved"));
    }

    private static Task PageAddress(HttpContext ctx, SandboxServers s, bool coupon)
    {
        var form = Form(ctx);
        if (GameCodeError(form, s) is { } error) return WriteJson(ctx, error);
        var gvid = form["gvid"];
        // The account must exist but no session is asked for. After this check gvid is known to be
        // present, which the "!" below relies on.
        if (s.State.Accounts.FindByGvid(gvid) == null) return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "unknown gvid"));
        // Both values are escaped so that a character such as "&" stays inside its value: "a&b"
        // becomes "a%26b".
        var query = "?gvid=" + Uri.EscapeDataString(gvid!) + "&lang=" + Uri.EscapeDataString(form["langCulture"] ?? "");
        var data = new JObject { ["url"] = s.PlatformAddress + (coupon ? CouponPagePath : CsPagePath) + query };
        // Only the customer-service answer has this second link; a coupon answer carries "url"
        // alone.
        if (!coupon) data["directUrl"] = s.PlatformAddress + CsDirectPagePath + query;
        return WriteJson(ctx, Replies.Platform(data));
    }

    private static Task Channeling(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        if (GameCodeError(form, s) is { } error) return WriteJson(ctx, error);
        // An empty reqCountryCd counts as not sent and falls back to the sandbox's country.
        var country = form["reqCountryCd"] is { Length: > 0 } asked ? asked : s.State.CountryByIp;
        // The country's own rule wins, then the "*" rule, then a rule with default values. With
        // only "*" set, a request for "KR" gets the "*" rule.
        var rule = s.State.Channeling.GetValueOrDefault(country) ?? s.State.Channeling.GetValueOrDefault("*") ?? new ChannelingRule();
        var data = new JObject
        {
            ["reqCountryCd"] = country,
            ["useLoginYn"] = Replies.Yn(rule.UseLogin),
            ["useSocialYn"] = Replies.Yn(rule.UseSocial),
            ["useBloomlyYn"] = Replies.Yn(rule.UseBloomly),
        };
        if (!rule.NotAllowAuth) return WriteJson(ctx, Replies.Platform(data));
        // The refusal still carries the country and the login switches, added by hand because
        // PlatformError makes no "data" member.
        var refused = Replies.PlatformError("NOT_ALLOW_AUTH", "sign-in is not allowed in " + country);
        refused["data"] = data;
        return WriteJson(ctx, refused);
    }

    /// <summary>
    /// The title goes into the HTML as it stands, so it must stay fixed text like the titles in
    /// MapInfo.
    /// </summary>
    private static Task AccountPage(HttpContext ctx, string title)
    {
        // The query values come from the request and are encoded before they enter the page: "<"
        // becomes "&lt;". A missing value shows as empty.
        var gvid = WebUtility.HtmlEncode(ctx.Request.Query["gvid"].ToString());
        var lang = WebUtility.HtmlEncode(ctx.Request.Query["lang"].ToString());
        return WriteHtml(ctx,
            $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title></head><body><h1>{title}</h1><p>{gvid} · {lang}</p></body></html>");
    }
}
