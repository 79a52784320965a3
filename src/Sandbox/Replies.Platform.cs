/*
 * Builds the JSON for the game-server list and the version check, both wrapped by the shared
 * Platform helper. Settings come in as arguments, and flags are written through Yn.
 */
using Newtonsoft.Json.Linq;

namespace Sandbox;

// The platform server's start-up replies.
public static partial class Replies
{
    /// <summary>The game-server list: data is an array of {"gameServerId", "gameServerNm"}.</summary>
    public static JObject GameServerList(IEnumerable<GameServerInfo> servers) =>
        Platform(new JArray(servers.Select(s => new JObject { ["gameServerId"] = s.Id, ["gameServerNm"] = s.Name })));

    /// <summary>The version reply with every member the client reads.</summary>
    public static JObject Version(VersionSettings v, string serverAddr, string patchAddr, string gdprAgeCheckUrl, Func<string, string> termsUrl)
    {
        // The addresses are passed in apart from the settings, and termsUrl is called once per
        // term with its code, so each entry gets its own link.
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
        // When the setting is off the key is left out entirely, not sent as null or empty.
        if (v.SendGdprAgeCheckUrl) data["gdprAgeCheckUrl"] = gdprAgeCheckUrl;
        return Platform(data);
    }
}
