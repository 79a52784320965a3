using System.Globalization;
using Microsoft.AspNetCore.Http.Features;

namespace Sandbox;

// The body cap of every route and the bounded recording of requests.
internal static partial class Routes
{
    /// <summary>Sets the cap on the request's body; false when the declared length is already over it.</summary>
    private static bool CapBody(HttpContext ctx, SandboxServers s)
    {
        var limit = s.Options.MaxRequestBodyBytes;
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        return !(ctx.Request.ContentLength > limit);
    }

    private static async Task BodyTooLarge(HttpContext ctx, SandboxRole role, SandboxServers s, string path, bool recorded = false)
    {
        var limit = s.Options.MaxRequestBodyBytes;
        if (!recorded) Record(ctx, role, s, path, FormBody.Parse(""), 0);
        ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Sandbox").LogWarning(
            "{Role} {Method} {Path}: request body over {Limit} bytes, answered 413", role, ctx.Request.Method, path, limit);
        ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        // The rest of the body is not read: the connection closes after the answer.
        ctx.Response.Headers.Connection = "close";
        await WriteText(ctx, "request body over " + limit.ToString(CultureInfo.InvariantCulture) + " bytes", "text/plain; charset=utf-8").ConfigureAwait(false);
    }

    private static void Record(HttpContext ctx, SandboxRole role, SandboxServers s, string path, FormBody form, long bodyBytes)
    {
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var bytes = bodyBytes + path.Length + headers.Sum(h => (long)h.Key.Length + h.Value.Length);
        s.State.Record(new RecordedRequest(role, ctx.Request.Method, path, form, headers, DateTimeOffset.UtcNow) { Bytes = bytes });
    }
}
