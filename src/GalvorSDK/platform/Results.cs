/*
 * Turns a server's JSON reply, or an outcome known locally, into a typed result object. A result
 * is built either from a flag and a message, or from a reply envelope whose payload sits under
 * "data". In the envelope case the base constructor runs first and sets success, msg and
 * packetData; the derived constructor then relies on those values to decide which fields to fill.
 * Fields that a failed or incomplete reply doesn't supply keep their defaults, so callers check
 * success before reading the payload. The link and unlink replies share one account reader.
 */
using GVCommon;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GVCore;

/// <summary>Base of every result object.</summary>
public class GVBaseResult
{
    public bool success;
    public string? msg;
    /// <summary>
    /// Null after a failed envelope unless a derived constructor sets it; the flag-and-message
    /// constructor always leaves an object here.
    /// </summary>
    public JToken? packetData;

    public GVBaseResult() { }

    public GVBaseResult(bool success, string? message)
    {
        this.success = success;
        msg = message;
        var data = new JObject();
        // An empty message leaves the key out, so packetData is then {} rather than null.
        if (!string.IsNullOrEmpty(message)) data["msg"] = message;
        packetData = data;
    }

    /// <summary>Reads a reply envelope: "isSuccess" (or else "success"), "msg", and "data" when successful.</summary>
    public GVBaseResult(JToken? json)
    {
        // Either flag is enough: {"isSuccess":false,"success":true} counts as success.
        success = GVJson.GetPropAsBool(json, "isSuccess", false) || GVJson.GetPropAsBool(json, "success", false);
        msg = JsonRead.Str(json, "msg", null);
        if (success) packetData = GVJson.GetPropAsObject(json, "data");
    }

    /// <summary>{"success":flag,"data":{"msg":"..."}} in compact form.</summary>
    public static string CreateSimpleResult(bool success, string? message)
    {
        // Unlike the constructor's packetData, "msg" is always present here: (true, null) gives
        // {"success":true,"data":{"msg":""}}.
        var o = new JObject
        {
            ["success"] = success,
            ["data"] = new JObject { ["msg"] = string.IsNullOrEmpty(message) ? "" : message },
        };
        return o.ToString(Formatting.None);
    }
}

public class GVVersionResult : GVBaseResult
{
    public string? errorCode;
    public string? versionStatus;
    public string? maintenanceMsg;
    public bool guestMode;
    public bool whiteAccount;
    public string? customValue;

    public GVVersionResult(bool success, string? message) : base(success, message) { }

    public GVVersionResult(JToken? json) : base(json)
    {
        var data = GVJson.GetPropAsDictionary(json, "data");
        // Replaces what the base stored, and does so without testing success, so the data of a
        // failed reply is kept too.
        packetData = data;
        // The error code is read from the envelope itself, beside "data", not from inside it.
        errorCode = JsonRead.Str(json, "errorCd", "");
        versionStatus = JsonRead.Str(data, "client_version_status", null);
        maintenanceMsg = JsonRead.Str(data, "maintenance_msg", null);
        // Only the exact string "Y" turns the flag on; "y", "N" or a missing key gives false.
        guestMode = JsonRead.Str(data, "guest_mode_on_yn", null) == "Y";
        whiteAccount = JsonRead.Str(data, "applied_white_yn", null) == "Y";
        customValue = JsonRead.Str(data, "customValue", null);
    }
}

public class GVGameServerListResult : GVBaseResult
{
    public string? errorCode;
    /// <summary>
    /// Null when the reply had no data; empty when data was there but was not an array or had no
    /// items.
    /// </summary>
    public List<Dictionary<string, string?>>? gameServerList;

    public GVGameServerListResult(bool success, string? message) : base(success, message) { }

    public GVGameServerListResult(JToken? json) : base(json)
    {
        var data = GVJson.GetPropAsObject(json, "data");
        // Set even when success is false, in place of the base's null.
        packetData = data;
        errorCode = JsonRead.Str(json, "errorCd", "");
        if (data == null) return;
        gameServerList = new List<Dictionary<string, string?>>();
        if (data is not JArray items) return;
        foreach (var item in items)
        {
            // An entry lacking a key is still added, with null as that key's value, so readers
            // must allow for null.
            gameServerList.Add(new Dictionary<string, string?>
            {
                ["gameServerId"] = JsonRead.Str(item, "gameServerId", null),
                ["gameServerNm"] = JsonRead.Str(item, "gameServerNm", null),
            });
        }
    }
}

public class GVCountryCodeResult : GVBaseResult
{
    public string? errorCode;
    public string? countryCode;
    public string? gdprTargetYn;

    /// <summary>
    /// Fills only the base fields; the code that creates the result assigns the others afterwards.
    /// </summary>
    public GVCountryCodeResult(bool success, string? message) : base(success, message) { }
}

public class GVAdjustIDSaveResult : GVBaseResult
{
    public string? errorCode;
    public string? countryCode;

    public GVAdjustIDSaveResult(bool success, string? message) : base(success, message) { }
}

public class GVInGameCsResult : GVBaseResult
{
    public GVInGameCsResult(bool success, string? message, string? url, string? directUrl) : base(success, message)
    {
        // The addresses are kept in the properties only; packetData holds just the message.
        this.url = url;
        directURL = directUrl;
    }

    public string? url { get; }
    public string? directURL { get; }
}

public class GVCouponResult : GVBaseResult
{
    public string? url;

    public GVCouponResult(bool success, string? message, string? url) : base(success, message)
    {
        this.url = url;
    }
}

public class GVAuthResult : GVBaseResult
{
    public string? pfSessionToken;

    public GVAuthResult(bool success, string? message) : base(success, message) { }
}

public class GVLinkResult : GVBaseResult
{
    public GVLinkResult(bool success, string? message) : base(success, message) { }
}

/// <summary>The login-token reply.</summary>
public class GVAuthResponse : GVBaseResult
{
    public string? SessionToken;
    public __PolicyAgreeInfo? PolicyAgreeInfo;
    /// <summary>
    /// Starts empty rather than null, so it can be enumerated even after a failed reply.
    /// </summary>
    public List<PlatformID> LinkedPlatformIdList = new();

    public GVAuthResponse(JToken? json) : base(json)
    {
        // The fields below come from packetData, which the base fills only on success.
        if (!success) return;
        SessionToken = JsonRead.Str(packetData, "pfSessionToken", null);
        PolicyAgreeInfo = new __PolicyAgreeInfo(GVJson.GetPropAsDictionary(packetData, "policyAgreeInfo"));
        var list = GVJson.GetPropAsList(packetData, "linkedPlatformIdList");
        if (list == null) return;
        // The cast doesn't check that the number is a defined member, so an unknown id stays in
        // the list as its bare number. A value that can't be converted to int throws out of the
        // constructor.
        foreach (var id in list) LinkedPlatformIdList.Add((PlatformID)id.Value<int>());
    }

    public class __PolicyAgreeInfo
    {
        public long TermsAgreeUnixTS;
        public long PrivacyAgreeUnixTS;
        public bool PushAgreeYn;
        public long PushAgreeUnixTS;
        public bool NightPushAgreeYn;
        public bool NeedReAgreePolicyYn;

        public __PolicyAgreeInfo(JToken? json)
        {
            TermsAgreeUnixTS = GVJson.GetPropAsLong(json, "termsAgreeUnixTS", 0);
            PrivacyAgreeUnixTS = GVJson.GetPropAsLong(json, "privacyAgreeUnixTS", 0);
            PushAgreeYn = GVJson.GetPropAsBool(json, "pushAgreeYn", false);
            // The fallback here is -1, while the terms and privacy times use 0, which
            // IsNeedAgreeTerms tests for.
            PushAgreeUnixTS = GVJson.GetPropAsLong(json, "pushAgreeUnixTS", -1);
            NightPushAgreeYn = GVJson.GetPropAsBool(json, "nightPushAgreeYn", false);
            NeedReAgreePolicyYn = GVJson.GetPropAsBool(json, "needReAgreePolicyYn", false);
        }

        /// <summary>
        /// True only when both times are 0; with terms at 1700000000 and privacy at 0 it is false.
        /// </summary>
        public bool IsNeedAgreeTerms => TermsAgreeUnixTS == 0 && PrivacyAgreeUnixTS == 0;

        public bool IsNeedReAgreeTerms => NeedReAgreePolicyYn;
    }
}

/// <summary>The account-link reply.</summary>
public class GVLinkResponse : GVBaseResult
{
    /// <summary>
    /// Stays null on failure; on success it is a list, possibly empty.
    /// </summary>
    public List<__AccountList>? AccountList;
    public string? errorCd;

    public GVLinkResponse(JToken? json) : base(json)
    {
        if (!success)
        {
            errorCd = JsonRead.Str(json, "errorCd", null);
            return;
        }
        AccountList = ReadAccounts(packetData);
    }

    /// <summary>
    /// Never returns null: a missing "accountList" gives an empty list. An account without
    /// "platformId" is kept as -1, so [{"platformId":3},{}] yields 3 and -1.
    /// </summary>
    internal static List<__AccountList> ReadAccounts(JToken? data)
    {
        var result = new List<__AccountList>();
        var list = GVJson.GetPropAsList(data, "accountList");
        if (list == null) return result;
        foreach (var a in list) result.Add(new __AccountList { PlatformID = GVJson.GetPropAsInt(a, "platformId", -1) });
        return result;
    }

    public class __AccountList
    {
        public int PlatformID;
    }
}

/// <summary>The account-unlink reply.</summary>
public class GVUnlinkResponse : GVBaseResult
{
    public List<GVLinkResponse.__AccountList>? AccountList;

    public GVUnlinkResponse(JToken? json) : base(json)
    {
        if (success) AccountList = GVLinkResponse.ReadAccounts(packetData);
    }
}

/// <summary>The verify reply.</summary>
public class GVVerifyResponse : GVBaseResult
{
    /// <summary>
    /// Separate from success: a reply can succeed and still report false here, so callers need to
    /// test both.
    /// </summary>
    public bool ValidIdpLoginYn;
    public string? errorCd;

    public GVVerifyResponse(JToken? json) : base(json)
    {
        if (success)
        {
            ValidIdpLoginYn = GVJson.GetPropAsBool(packetData, "validIdpLoginYn", false);
            return;
        }
        errorCd = JsonRead.Str(json, "errorCd", null);
        msg = JsonRead.Str(json, "msg", null);
    }
}
