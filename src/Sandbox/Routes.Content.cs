/*
 * Serves GET and HEAD requests for the Patch and Asset roles from one content folder each. A
 * catch-all route passes every path to ServeFile, which differs between the two only in the root
 * folder it is given.
 */
namespace Sandbox;

// The patch and asset servers: files of their content folders, never outside them.
internal static partial class Routes
{
    private static void MapContent(WebApplication app, SandboxRole role, SandboxServers s)
    {
        switch (role)
        {
            case SandboxRole.Patch:
                app.MapMethods("/{**path}", ["GET", "HEAD"], ctx => ServeFile(ctx, s.Options.ResolvedPatchRoot));
                break;
            case SandboxRole.Asset:
                app.MapMethods("/{**path}", ["GET", "HEAD"], ctx => ServeFile(ctx, s.Options.ResolvedAssetRoot));
                break;
        }
    }

    private static async Task ServeFile(HttpContext ctx, string root)
    {
        // Null means that the path gives no file to serve.
        var file = SafeContent.Resolve(root, ctx.Request.Path.Value);
        if (file == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        byte[] bytes;
        // The file is read in full before the answer starts, so a failed read can still become a
        // 404.
        try { bytes = await File.ReadAllBytesAsync(file, ctx.RequestAborted).ConfigureAwait(false); }
        catch (IOException)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        ctx.Response.ContentType = SafeContent.ContentType(file);
        ctx.Response.ContentLength = bytes.Length;
        // HEAD gets the same type and length headers as GET, but no body.
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }
}
