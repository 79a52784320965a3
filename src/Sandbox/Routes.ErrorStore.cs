using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Sandbox;

// The Sentry-compatible error store.
internal static partial class Routes
{
    public const string AdminEventsPath = "/admin/events";

    private static void MapErrorStore(WebApplication app, SandboxRole role, SandboxServers s)
    {
        if (role != SandboxRole.ErrorStore) return;
        app.MapPost("/api/{project}/store/", ctx => StoreEvent(ctx, s));
        app.MapGet(AdminEventsPath, ctx => IsAdmin(ctx, s)
            ? WriteText(ctx, new JArray(s.State.ErrorEvents.Select(e => e.Event)).ToString(Formatting.None), "application/json; charset=utf-8")
            : RefuseAdmin(ctx));
        // Success is a bare 204, so there is nothing to write and a completed task is returned.
        app.MapDelete(AdminEventsPath, ctx =>
        {
            if (!IsAdmin(ctx, s)) return RefuseAdmin(ctx);
            s.State.ClearErrorEvents();
            ctx.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        });
    }

    private static async Task StoreEvent(HttpContext ctx, SandboxServers s)
    {
        var o = s.Options;
        if (!string.Equals((string?)ctx.Request.RouteValues["project"], o.SentryProjectId, StringComparison.Ordinal))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            await WriteJson(ctx, Replies.StoreError("unknown project")).ConfigureAwait(false);
            return;
        }
        if (!HasDsnKey(ctx, o))
        {
            ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
            await WriteJson(ctx, Replies.StoreError("invalid X-Sentry-Auth")).ConfigureAwait(false);
            return;
        }
        JObject body;
        string text;
        try
        {
            text = await ReadBody(ctx).ConfigureAwait(false);
            body = JObject.Parse(text, new JsonLoadSettings());
        }
        catch (JsonReaderException)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await WriteJson(ctx, Replies.StoreError("the event is not a JSON object")).ConfigureAwait(false);
            return;
        }
        var id = (string?)body["event_id"] is { Length: > 0 } given ? given : Guid.NewGuid().ToString("N");
        s.State.Keep(id, o.SentryProjectId, text, ctx.Request.Headers.UserAgent.ToString(), DateTimeOffset.UtcNow, Encoding.UTF8.GetByteCount(text));
        await WriteJson(ctx, Replies.StoredEvent(id)).ConfigureAwait(false);
    }

    public const string AdminKeyHeader = "X-Sandbox-Admin-Key";

    /// <summary>The request's "X-Sentry-Auth" carries the DSN's key (and its secret, when it has one).</summary>
    private static bool HasDsnKey(HttpContext ctx, SandboxOptions o)
    {
        // A header of another form gives null, and a header without "sentry_key" gives a null
        // value, which Same turns into false.
        var auth = ParseSentryAuth(ctx.Request.Headers["X-Sentry-Auth"].ToString());
        return auth != null && Same(auth.GetValueOrDefault("sentry_key"), o.SentryPublicKey)
                            && Same(auth.GetValueOrDefault("sentry_secret") ?? "", o.SentrySecretKey);
    }

    /// <summary>The admin routes open with the sandbox's admin key only, and only when one is set.</summary>
    private static bool IsAdmin(HttpContext ctx, SandboxServers s)
    {
        var key = s.Options.AdminKey;
        return !string.IsNullOrEmpty(key) && ctx.Request.Headers.TryGetValue(AdminKeyHeader, out var sent) && Same(sent.ToString(), key);
    }

    private static Task RefuseAdmin(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
        return WriteJson(ctx, Replies.StoreError("the admin routes need " + AdminKeyHeader + " with the sandbox's admin key"));
    }

    /// <summary>"Sentry k=v, k=v, ..." into its pairs; null when the header is not of that form.</summary>
    public static Dictionary<string, string>? ParseSentryAuth(string header)
    {
        // Example: "Sentry sentry_version=7, sentry_key=abc" gives sentry_version "7" and
        // sentry_key "abc". The scheme is matched with its case and the space after it.
        if (!header.StartsWith("Sentry ", StringComparison.Ordinal)) return null;
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in header["Sentry ".Length..].Split(','))
        {
            var p = part.Trim();
            var eq = p.IndexOf('=', StringComparison.Ordinal);
            // One bad part refuses the whole header: "=v" has no name, and a trailing comma leaves
            // an empty part. Only the first "=" splits, so a value may contain more of them, and a
            // repeated name keeps its last value.
            if (eq <= 0) return null;
            d[p[..eq]] = p[(eq + 1)..];
        }
        return d;
    }

    /// <summary>Constant-time comparison of a secret.</summary>
    internal static bool Same(string? a, string b) =>
        a != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
