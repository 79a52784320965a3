/*
 * Validates a device token registration and stores it under the account that the session token
 * belongs to. The checks run in a fixed sequence: field order, session, token, time zone offset,
 * then the Y/N flags. The first failure is answered at once, so State.PushTokens changes only when
 * the whole form has passed.
 */
using Newtonsoft.Json.Linq;

namespace Sandbox;

// Push: the device token registration of a signed-in account.
internal static partial class Routes
{
    public const string PushTokenRegisterPath = "/api/v1/push/token/register/forClient";

    /// <summary>The registration's own fields, in the order the client sends them (common fields follow).</summary>
    public static readonly IReadOnlyList<string> PushTokenFields =
        ["gameCd", "pfSessionToken", "token", "appStoreCd", "timeZoneId", "timeZoneOffsetSec", "allowPushYn", "allowNightPushYn", "langCulture"];

    private static void MapPush(WebApplication app, SandboxRole role, SandboxServers s)
    {
        if (role != SandboxRole.Platform) return;
        app.MapPost(PushTokenRegisterPath, ctx => RegisterPushToken(ctx, s));
    }

    private static Task RegisterPushToken(HttpContext ctx, SandboxServers s)
    {
        var form = Form(ctx);
        // Only the first nine keys are compared, so the common fields may follow freely. A
        // missing, renamed or swapped field among the nine fails, and so does a shorter form.
        var keys = form.Keys.Take(PushTokenFields.Count).ToList();
        if (!keys.SequenceEqual(PushTokenFields, StringComparer.Ordinal))
            return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "expected the fields " + string.Join(", ", PushTokenFields) + " in this order"));
        // A null error is taken to mean that the account was found; the "account!" below relies on
        // it.
        if (SessionAccount(form, s, out var account) is { } error) return WriteJson(ctx, error);
        var token = form["token"];
        if (string.IsNullOrEmpty(token) || token.Length > PushRegistrations.TokenLengthLimit)
            return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "token is missing or too long"));
        // Only digits with an optional leading sign pass, whatever the machine's culture: "32400"
        // and "-18000" are accepted, while "9.5", " 3600" and empty text are not.
        if (!long.TryParse(form["timeZoneOffsetSec"], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var offset))
            return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "timeZoneOffsetSec is not a whole number"));
        if (form["allowPushYn"] is not ("Y" or "N") || form["allowNightPushYn"] is not ("Y" or "N"))
            return WriteJson(ctx, Replies.PlatformError("INVALID_PARAMETER", "allowPushYn and allowNightPushYn are Y or N"));

        // The flags are known to be Y or N by now, so comparing with "Y" loses nothing. The time
        // kept is the server's UTC clock, not a value from the client.
        s.State.PushTokens.Register(new PushRegistration(account!.Gvid, token, form["appStoreCd"] ?? "", form["timeZoneId"] ?? "", offset,
            form["allowPushYn"] == "Y", form["allowNightPushYn"] == "Y", form["langCulture"] ?? "", DateTimeOffset.UtcNow));
        return WriteJson(ctx, Replies.Platform(new JObject(), "ok"));
    }
}
