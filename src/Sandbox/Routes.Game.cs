using Newtonsoft.Json.Linq;

namespace Sandbox;

// The game server: "user/login" opens a game session with its own sequence numbering; every other
// game route answers through GameReply, which checks and advances that session's number.
internal static partial class Routes
{
    public const string LoginPath = "/user/login";

    /// <summary>The scheme of the game session's Authorization header.</summary>
    public const string GameSessionScheme = "CY-GAME-SESS ";

    private static void MapGame(WebApplication app, SandboxRole role, SandboxServers s)
    {
        switch (role)
        {
            case SandboxRole.Game:
                app.MapPost(LoginPath, ctx => Login(ctx, s));
                app.MapPost(EchoPath, ctx => GameReply(ctx, s, Echo(ctx)));
                break;
            case SandboxRole.Gm:
                app.MapPost(EchoPath, ctx => WriteJson(ctx, Replies.Game(Echo(ctx))));
                break;
        }
    }

    /// <summary>
    /// Opens a game session. A login with "pfSessionToken" plays as that platform account (an unknown
    /// token is refused); one without plays as a new numbered user.
    /// </summary>
    private static Task Login(HttpContext ctx, SandboxServers s)
    {
        var token = Form(ctx)["pfSessionToken"];
        long userNo;
        string? gvid = null;
        if (token != null)
        {
            var account = s.State.Accounts.FindBySession(token);
            if (account == null) return WriteJson(ctx, Replies.GameError("SESSION_EXPIRED", "unknown pfSessionToken"));
            gvid = account.Gvid;
            userNo = long.Parse(gvid, System.Globalization.CultureInfo.InvariantCulture);
        }
        else userNo = s.State.NextUser();
        var session = s.State.GameSessions.Open(s.Options.SequenceStart, userNo);
        return WriteJson(ctx, Replies.Login(session.UserNo, session.Id, session.Sequence.Start, gvid));
    }

    /// <summary>
    /// The game session a request belongs to: the one its "Authorization: CY-GAME-SESS id" header
    /// names, or, for a request without that header, the latest one opened. Null when there is none;
    /// <paramref name="unknown"/> is set when the header names a session that does not exist.
    /// </summary>
    public static GameSession? GameSessionOf(HttpContext ctx, SandboxServers s, out bool unknown)
    {
        unknown = false;
        var header = ctx.Request.Headers.Authorization.ToString();
        if (header.Length == 0) return s.State.GameSessions.Latest;
        if (!header.StartsWith(GameSessionScheme, StringComparison.Ordinal))
        {
            unknown = true;
            return null;
        }
        var session = s.State.GameSessions.Find(header[GameSessionScheme.Length..].Trim());
        unknown = session == null;
        return session;
    }

    /// <summary>
    /// A game-server reply: checks the request's "sequence" against its session and answers with the
    /// next number. A header naming no session is refused; before any login the reply has no number.
    /// </summary>
    public static Task GameReply(HttpContext ctx, SandboxServers s, JToken? data)
    {
        var session = GameSessionOf(ctx, s, out var unknown);
        if (unknown) return WriteJson(ctx, Replies.GameError("INVALID_SESSION", "unknown game session"));
        if (session == null) return WriteJson(ctx, Replies.Game(data));
        var answer = session.Sequence.Answer(Form(ctx)["sequence"], out var refused);
        if (refused)
            return WriteJson(ctx, Replies.GameError("INVALID_SEQUENCE", $"sequence mismatch: expected {session.Sequence.Expected}"));
        return WriteJson(ctx, Replies.Game(data, answer));
    }
}
