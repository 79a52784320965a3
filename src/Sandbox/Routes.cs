using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Sandbox;

/// <summary>The endpoints of each role. Reply shapes come from <see cref="Replies"/>.</summary>
internal static class Routes
{
    public const string VersionPath = "/api/api_version/getClientVersionInfo";
    public const string GameServerListPath = "/api/gameServer/list";
    public const string LoginPath = "/user/login";
    public const string EchoPath = "/sandbox/echo";
    public const string ProbePath = "/probe";
    public const string UserAgreementPath = "/init/init/getRegster";
    public const string PrivacyPolicyPath = "/init/init/getPrivacy";
    public const string AdminEventsPath = "/admin/events";

    private const string FormKey = "sandbox.form";

    public static void Map(WebApplication app, SandboxRole role, SandboxServers s)
    {
        app.Use((ctx, next) => Intercept(ctx, next, role, s));
        switch (role)
        {
            case SandboxRole.Platform:
                app.MapPost(GameServerListPath, ctx => GameServerList(ctx, s));
                app.MapPost(VersionPath, ctx => Version(ctx, s));
                app.MapGet(ProbePath, ctx => WriteText(ctx, "ok", "text/plain; charset=utf-8"));
                app.MapGet("/pages/{name}", ctx => WriteText(ctx,
                    $"<!doctype html><html><body><h1>{System.Net.WebUtility.HtmlEncode((string?)ctx.Request.RouteValues["name"])}</h1></body></html>",
                    "text/html; charset=utf-8"));
                app.MapGet(UserAgreementPath, ctx => PublisherPage(ctx, "User agreement · 이용약관 · 用户协议"));
                app.MapGet(PrivacyPolicyPath, ctx => PublisherPage(ctx, "Privacy policy · 개인정보 처리방침 · 隐私政策"));
                app.MapPost(EchoPath, ctx => WriteJson(ctx, Replies.Platform(Echo(ctx))));
                break;
            case SandboxRole.Game:
                app.MapPost(LoginPath, ctx => Login(ctx, s));
                app.MapPost(EchoPath, ctx => GameReply(ctx, s, Echo(ctx)));
                break;
            case SandboxRole.Gm:
                app.MapPost(EchoPath, ctx => WriteJson(ctx, Replies.Game(Echo(ctx))));
                break;
            case SandboxRole.Patch:
                app.MapMethods("/{**path}", ["GET", "HEAD"], ctx => ServeFile(ctx, s.Options.ResolvedPatchRoot));
                break;
            case SandboxRole.Asset:
                app.MapMethods("/{**path}", ["GET", "HEAD"], ctx => ServeFile(ctx, s.Options.ResolvedAssetRoot));
                break;
            case SandboxRole.ErrorStore:
                app.MapPost("/api/{project}/store/", ctx => StoreEvent(ctx, s));
                app.MapGet(AdminEventsPath, ctx => WriteText(ctx,
                    new JArray(s.State.ErrorEvents.Select(e => e.Event)).ToString(Formatting.None), "application/json; charset=utf-8"));
                app.MapDelete(AdminEventsPath, ctx =>
                {
                    s.State.ClearErrorEvents();
                    ctx.Response.StatusCode = StatusCodes.Status204NoContent;
                    return Task.CompletedTask;
                });
                break;
        }
    }

    public static FormBody Form(HttpContext ctx) => (FormBody)ctx.Items[FormKey]!;

    /// <summary>Reads the body once, records the request, then applies the route's fault.</summary>
    private static async Task Intercept(HttpContext ctx, Func<Task> next, SandboxRole role, SandboxServers s)
    {
        var path = ctx.Request.Path.Value ?? "/";
        var form = FormBody.Parse(HttpMethods.IsPost(ctx.Request.Method) && role != SandboxRole.ErrorStore
            ? await ReadBody(ctx).ConfigureAwait(false)
            : "");
        ctx.Items[FormKey] = form;
        s.State.Record(new RecordedRequest(role, ctx.Request.Method, path, form,
            ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
            DateTimeOffset.UtcNow));

        var (fault, wait) = s.Faults.Take(role, path);
        if (fault == null)
        {
            await next().ConfigureAwait(false);
            return;
        }
        switch (fault.Kind)
        {
            case FaultKind.Delay:
                await Task.Delay(fault.Delay, ctx.RequestAborted).ConfigureAwait(false);
                await next().ConfigureAwait(false);
                break;
            case FaultKind.Hold:
                try { await wait!(ctx.RequestAborted).ConfigureAwait(false); }
                catch (OperationCanceledException) { ctx.Abort(); return; }
                await next().ConfigureAwait(false);
                break;
            case FaultKind.ErrorEnvelope:
                await WriteJson(ctx, Replies.ErrorFor(role, fault.ErrorCd, fault.Message)).ConfigureAwait(false);
                break;
            case FaultKind.ErrorStatus:
                ctx.Response.StatusCode = fault.Status;
                await WriteText(ctx, "sandbox fault: status " + fault.Status, "text/plain; charset=utf-8").ConfigureAwait(false);
                break;
            case FaultKind.BrokenBody:
                await BrokenBody(ctx, next).ConfigureAwait(false);
                break;
            case FaultKind.DropConnection:
                ctx.Abort();
                break;
        }
    }

    private static async Task BrokenBody(HttpContext ctx, Func<Task> next)
    {
        var real = ctx.Response.Body;
        using var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        try { await next().ConfigureAwait(false); }
        finally { ctx.Response.Body = real; }
        var bytes = buffer.ToArray();
        var half = bytes.Length > 1 ? bytes.AsMemory(0, bytes.Length / 2) : "{\"isSucc"u8.ToArray();
        ctx.Response.ContentLength = half.Length;
        await real.WriteAsync(half, ctx.RequestAborted).ConfigureAwait(false);
    }

    private static async Task<string> ReadBody(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        return await reader.ReadToEndAsync(ctx.RequestAborted).ConfigureAwait(false);
    }

    // ---- platform ----------------------------------------------------------------------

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
        return WriteJson(ctx, Replies.Version(v, serverAddr, patchAddr, pages + "gdpr-age-check", cd => pages + cd.ToLowerInvariant()));
    }

    private static JObject? GameCodeError(FormBody form, SandboxServers s)
    {
        var gameCd = form["gameCd"];
        if (string.IsNullOrEmpty(gameCd)) return Replies.PlatformError("INVALID_PARAMETER", "gameCd is missing");
        if (s.Options.GameCode != null && gameCd != s.Options.GameCode) return Replies.PlatformError("INVALID_PARAMETER", "unknown gameCd");
        return null;
    }

    // ---- game --------------------------------------------------------------------------

    private static Task Login(HttpContext ctx, SandboxServers s)
    {
        var start = s.State.Sequence.Login(s.Options.SequenceStart);
        var user = s.State.NextUser();
        return WriteJson(ctx, Replies.Login(user, Guid.NewGuid().ToString("N"), start));
    }

    /// <summary>A game-server reply: checks the request's "sequence" and answers with the next number.</summary>
    public static Task GameReply(HttpContext ctx, SandboxServers s, JToken? data)
    {
        var answer = s.State.Sequence.Answer(Form(ctx)["sequence"], out var refused);
        if (refused)
            return WriteJson(ctx, Replies.GameError("INVALID_SEQUENCE", $"sequence mismatch: expected {s.State.Sequence.Expected}"));
        return WriteJson(ctx, Replies.Game(data, answer));
    }

    private static JToken Echo(HttpContext ctx) => new JObject
    {
        ["path"] = ctx.Request.Path.Value,
        ["fields"] = Replies.Fields(Form(ctx)),
    };

    // ---- content -----------------------------------------------------------------------

    private static async Task ServeFile(HttpContext ctx, string root)
    {
        var file = SafeContent.Resolve(root, ctx.Request.Path.Value);
        if (file == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        byte[] bytes;
        try { bytes = await File.ReadAllBytesAsync(file, ctx.RequestAborted).ConfigureAwait(false); }
        catch (IOException)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        ctx.Response.ContentType = SafeContent.ContentType(file);
        ctx.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }

    // ---- error store -------------------------------------------------------------------

    private static async Task StoreEvent(HttpContext ctx, SandboxServers s)
    {
        var o = s.Options;
        if (!string.Equals((string?)ctx.Request.RouteValues["project"], o.SentryProjectId, StringComparison.Ordinal))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            await WriteJson(ctx, Replies.StoreError("unknown project")).ConfigureAwait(false);
            return;
        }
        var auth = ParseSentryAuth(ctx.Request.Headers["X-Sentry-Auth"].ToString());
        if (auth == null || !Same(auth.GetValueOrDefault("sentry_key"), o.SentryPublicKey)
                         || !Same(auth.GetValueOrDefault("sentry_secret") ?? "", o.SentrySecretKey))
        {
            ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
            await WriteJson(ctx, Replies.StoreError("invalid X-Sentry-Auth")).ConfigureAwait(false);
            return;
        }
        JObject body;
        try
        {
            body = JObject.Parse(await ReadBody(ctx).ConfigureAwait(false), new JsonLoadSettings());
        }
        catch (JsonReaderException)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await WriteJson(ctx, Replies.StoreError("the event is not a JSON object")).ConfigureAwait(false);
            return;
        }
        var id = (string?)body["event_id"] is { Length: > 0 } given ? given : Guid.NewGuid().ToString("N");
        s.State.Keep(new StoredErrorEvent(id, o.SentryProjectId, body, ctx.Request.Headers.UserAgent.ToString(), DateTimeOffset.UtcNow));
        await WriteJson(ctx, Replies.StoredEvent(id)).ConfigureAwait(false);
    }

    /// <summary>"Sentry k=v, k=v, ..." into its pairs; null when the header is not of that form.</summary>
    public static Dictionary<string, string>? ParseSentryAuth(string header)
    {
        if (!header.StartsWith("Sentry ", StringComparison.Ordinal)) return null;
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in header["Sentry ".Length..].Split(','))
        {
            var p = part.Trim();
            var eq = p.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) return null;
            d[p[..eq]] = p[(eq + 1)..];
        }
        return d;
    }

    private static bool Same(string? a, string b) =>
        a != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    // ---- writing -----------------------------------------------------------------------

    // The publisher's pages that the privacy notice opens in the browser.
    private static Task PublisherPage(HttpContext ctx, string title)
    {
        var app = System.Net.WebUtility.HtmlEncode(ctx.Request.Query["bundleid"].ToString());
        var game = System.Net.WebUtility.HtmlEncode(ctx.Request.Query["gid"].ToString());
        return WriteText(ctx,
            $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title></head><body><h1>{title}</h1><p>{app} · {game}</p></body></html>",
            "text/html; charset=utf-8");
    }

    public static Task WriteJson(HttpContext ctx, JToken reply) => WriteText(ctx, Replies.Text(reply), "application/json; charset=utf-8");

    private static async Task WriteText(HttpContext ctx, string text, string contentType)
    {
        var bytes = new UTF8Encoding(false).GetBytes(text);
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }
}
