using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Sandbox;

/// <summary>
/// Every reply shape the sandbox speaks, in one place. Platform replies carry "isSuccess", game and
/// GM replies carry "success"; both carry "msg", an optional "errorCd" and "data". JSON is written
/// compact, so a "sequence" member reads exactly as "sequence":N.
/// </summary>
public static class Replies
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

    /// <summary>The game-server list: data is an array of {"gameServerId", "gameServerNm"}.</summary>
    public static JObject GameServerList(IEnumerable<GameServerInfo> servers) =>
        Platform(new JArray(servers.Select(s => new JObject { ["gameServerId"] = s.Id, ["gameServerNm"] = s.Name })));

    /// <summary>The version reply with every member the client reads.</summary>
    public static JObject Version(VersionSettings v, string serverAddr, string patchAddr, string gdprAgeCheckUrl, Func<string, string> termsUrl)
    {
        var data = new JObject
        {
            ["client_version_status"] = v.ClientVersionStatus,
            ["channel"] = v.Channel,
            ["server_addr"] = serverAddr,
            ["patch_addr"] = patchAddr,
            ["maintenance_msg"] = v.MaintenanceMsg,
            ["guest_mode_on_yn"] = Yn(v.GuestMode),
            ["applied_white_yn"] = Yn(v.WhiteAccount),
            ["customValue"] = v.CustomValue,
            ["countryInfo"] = new JObject { ["countryCd"] = v.CountryCd, ["gdprTargetYn"] = Yn(v.GdprTarget) },
            ["countryTermsInfos"] = new JArray(v.Terms.Select(t => new JObject
            {
                ["cd"] = t.Code,
                ["required"] = t.Required,
                ["url"] = termsUrl(t.Code),
            })),
        };
        if (v.SendGdprAgeCheckUrl) data["gdprAgeCheckUrl"] = gdprAgeCheckUrl;
        return Platform(data);
    }

    /// <summary>The game server's "user/login" reply; "sequence" starts the client's numbering.</summary>
    public static JObject Login(long userNo, string sessionId, long sequence) =>
        Game(new JObject { ["userNo"] = userNo, ["nickname"] = "Player" + userNo, ["sessionId"] = sessionId }, sequence);

    /// <summary>What the error store answers for a kept event.</summary>
    public static JObject StoredEvent(string id) => new() { ["id"] = id };

    public static JObject StoreError(string error) => new() { ["error"] = error };

    /// <summary>The fields of a form body, in order, as [[key, value], ...].</summary>
    public static JArray Fields(FormBody form) => new(form.Fields.Select(f => new JArray(f.Key, f.Value)));

    public static string Yn(bool value) => value ? "Y" : "N";

    public static string Text(JToken reply) => reply.ToString(Formatting.None);
}
