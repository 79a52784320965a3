using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Sandbox;

/// <summary>
/// Every reply shape the sandbox speaks, in one place. Platform replies carry "isSuccess", game and
/// GM replies carry "success"; both carry "msg", an optional "errorCd" and "data". JSON is written
/// compact, so a "sequence" member reads exactly as "sequence":N.
/// One file per area (Replies.Platform.cs, Replies.Game.cs, ...).
/// </summary>
public static partial class Replies
{
    public static JObject Platform(JToken? data, string msg = "") => new()
    {
        ["isSuccess"] = true,
        ["msg"] = msg,
        ["data"] = data,
    };

    public static JObject PlatformError(string errorCd, string msg) => new()
    {
        ["isSuccess"] = false,
        ["msg"] = msg,
        ["errorCd"] = errorCd,
    };

    public static JObject Game(JToken? data, long? sequence = null, string msg = "")
    {
        var o = new JObject { ["success"] = true, ["msg"] = msg, ["data"] = data };
        if (sequence != null) o["sequence"] = sequence.Value;
        return o;
    }

    public static JObject GameError(string errorCd, string msg) => new()
    {
        ["success"] = false,
        ["msg"] = msg,
        ["errorCd"] = errorCd,
    };

    /// <summary>The error envelope of a role, as the fault switch sends it.</summary>
    public static JObject ErrorFor(SandboxRole role, string errorCd, string msg) =>
        role is SandboxRole.Game or SandboxRole.Gm ? GameError(errorCd, msg) : PlatformError(errorCd, msg);

    /// <summary>The fields of a form body, in order, as [[key, value], ...].</summary>
    public static JArray Fields(FormBody form) => new(form.Fields.Select(f => new JArray(f.Key, f.Value)));

    public static string Yn(bool value) => value ? "Y" : "N";

    public static string Text(JToken reply) => reply.ToString(Formatting.None);
}
