/*
 * Builds each role's request pipeline and holds the helpers that the areas share. Map puts
 * Intercept in front of the routes; it limits and reads the body, leaves the parsed form in the
 * request's Items, records the request and hands over to RunRoute. RunRoute either lets the route
 * run or plays out a fault set for that role and path. Handlers then fetch the form with Form and
 * answer through WriteJson, WriteHtml or WriteText.
 */
using System.Text;
using Newtonsoft.Json.Linq;

namespace Sandbox;

/// <summary>
/// The endpoints of each role, one file per area (Routes.Platform.cs, Routes.Game.cs, ...). An area
/// is a method that maps its routes for the roles it serves; add it to <see cref="Areas"/>. Reply
/// shapes come from <see cref="Replies"/>, kept state from <see cref="SandboxState"/>.
/// </summary>
internal static partial class Routes
{
    public const string EchoPath = "/sandbox/echo";

    private const string FormKey = "sandbox.form";

    /// <summary>Every area's mapping, called for each role's server.</summary>
    private static readonly Action<WebApplication, SandboxRole, SandboxServers>[] Areas =
    [
        MapPlatform,
        MapAccounts,
        MapInfo,
        MapGame,
        MapContent,
        MapErrorStore,
        MapPush,
        MapChat,
    ];

    /// <summary>
    /// Intercept is registered once per server and wraps the routes, so it also sees requests that
    /// match none of them. Each area decides for itself whether the role concerns it.
    /// </summary>
    public static void Map(WebApplication app, SandboxRole role, SandboxServers s)
    {
        app.Use((ctx, next) => Intercept(ctx, next, role, s));
        foreach (var area in Areas) area(app, role, s);
    }

    /// <summary>
    /// Works only after Intercept has stored the form. A request without a form read here, such as
    /// a GET, still has one, parsed from empty text.
    /// </summary>
    public static FormBody Form(HttpContext ctx) => (FormBody)ctx.Items[FormKey]!;

    /// <summary>
    /// Reads the body once (no more than the body cap: 413 beyond it, on every route), records the
    /// request, then applies the route's fault.
    /// </summary>
    private static async Task Intercept(HttpContext ctx, Func<Task> next, SandboxRole role, SandboxServers s)
    {
        var path = ctx.Request.Path.Value ?? "/";
        // Runs before the body is read, so a refused request never reaches the parser, the faults
        // or the route.
        if (!CapBody(ctx, s))
        {
            await BodyTooLarge(ctx, role, s, path).ConfigureAwait(false);
            return;
        }
        string body;
        try
        {
            // The body stream can be read only once. Error store routes therefore find it
            // untouched and read it themselves, while other POST handlers must use Form instead of
            // the stream.
            body = HttpMethods.IsPost(ctx.Request.Method) && role != SandboxRole.ErrorStore ? await ReadBody(ctx).ConfigureAwait(false) : "";
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await BodyTooLarge(ctx, role, s, path).ConfigureAwait(false);
            return;
        }
        var form = FormBody.Parse(body);
        ctx.Items[FormKey] = form;
        // Recorded before any fault is applied, so a request that is then dropped or held still
        // shows up. The size is counted in UTF-8 bytes, not characters.
        Record(ctx, role, s, path, form, Encoding.UTF8.GetByteCount(body));
        try
        {
            // A 413 can replace the answer only while no headers have been sent; after that the
            // exception passes on. The flag "recorded: true" marks that this request has already
            // been recorded above.
            await RunRoute(ctx, next, role, s, path).ConfigureAwait(false);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge && !ctx.Response.HasStarted)
        {
            // A route that reads the body itself went past the cap.
            await BodyTooLarge(ctx, role, s, path, recorded: true).ConfigureAwait(false);
        }
    }

    private static async Task RunRoute(HttpContext ctx, Func<Task> next, SandboxRole role, SandboxServers s, string path)
    {
        var (fault, wait) = s.Faults.Take(role, path);
        if (fault == null)
        {
            await next().ConfigureAwait(false);
            return;
        }
        // Delay and Hold run the route afterwards, and BrokenBody runs it but cuts its answer, so
        // the route's changes to State still happen. The other kinds answer or abort in its place
        // and leave State as it was.
        switch (fault.Kind)
        {
            case FaultKind.Delay:
                await Task.Delay(fault.Delay, ctx.RequestAborted).ConfigureAwait(false);
                await next().ConfigureAwait(false);
                break;
            case FaultKind.Hold:
                // Relies on Take giving a wait function along with a Hold fault. If the wait is
                // cancelled, for example because the client left, the connection is aborted and
                // the route never runs.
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
            case FaultKind.Reply:
                await WriteText(ctx, fault.Body, "application/json; charset=utf-8").ConfigureAwait(false);
                break;
        }
    }

    private static async Task BrokenBody(HttpContext ctx, Func<Task> next)
    {
        // The route writes into a memory buffer in place of the connection, so its full answer is
        // known before anything is sent. The real stream is put back even when the route throws,
        // so that a later error answer can still reach the client.
        var real = ctx.Response.Body;
        using var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        try { await next().ConfigureAwait(false); }
        finally { ctx.Response.Body = real; }
        var bytes = buffer.ToArray();
        // An answer of 100 bytes is cut to 50, and one of 5 bytes to 2. With 0 or 1 byte there is
        // nothing useful to halve, so a fixed piece of broken JSON is sent.
        var half = bytes.Length > 1 ? bytes.AsMemory(0, bytes.Length / 2) : "{\"isSucc"u8.ToArray();
        // The route has usually set the full length already. It must match the shortened body, or
        // the server would reject the mismatch; the client gets a complete HTTP response with
        // incomplete content.
        ctx.Response.ContentLength = half.Length;
        await real.WriteAsync(half, ctx.RequestAborted).ConfigureAwait(false);
    }

    private static async Task<string> ReadBody(HttpContext ctx)
    {
        // Going past the body cap while reading throws from here, and Intercept turns that into a
        // 413.
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        return await reader.ReadToEndAsync(ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The request's path and form fields in order, as the echo routes answer them.</summary>
    private static JToken Echo(HttpContext ctx) => new JObject
    {
        ["path"] = ctx.Request.Path.Value,
        ["fields"] = Replies.Fields(Form(ctx)),
    };

    // ---- writing -----------------------------------------------------------------------

    public static Task WriteJson(HttpContext ctx, JToken reply) => WriteText(ctx, Replies.Text(reply), "application/json; charset=utf-8");

    public static async Task WriteText(HttpContext ctx, string text, string contentType)
    {
        // The length must be that of the encoded bytes: "동의" is two characters but six bytes. The
        // status code is left alone, so a caller that wants another one sets it first, as the
        // ErrorStatus fault does.
        var bytes = new UTF8Encoding(false).GetBytes(text);
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }

    public static Task WriteHtml(HttpContext ctx, string html) => WriteText(ctx, html, "text/html; charset=utf-8");
}
