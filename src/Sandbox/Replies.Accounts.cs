using Newtonsoft.Json.Linq;

namespace Sandbox;

// Sign-in, linking and removal replies.
public static partial class Replies
{
    /// <summary>The login-token reply: session token, account id, country, consent and linked platforms.</summary>
    public static JObject LoginToken(PlatformAccount account, string pfSessionToken)
    {
        var p = account.Policy.Read();
        var policy = new JObject
        {
            ["termsAgreeUnixTS"] = p.TermsAgreeUnixTS,
            ["privacyAgreeUnixTS"] = p.PrivacyAgreeUnixTS,
            ["pushAgreeYn"] = Yn(p.PushAgree),
            ["pushAgreeUnixTS"] = p.PushAgreeUnixTS,
            ["nightPushAgreeYn"] = Yn(p.NightPushAgree),
            ["needReAgreePolicyYn"] = Yn(p.NeedReAgree),
        };
        return Platform(new JObject
        {
            ["pfSessionToken"] = pfSessionToken,
            ["gvid"] = account.Gvid,
            ["countryCreated"] = account.CountryCreated,
            ["policyAgreeInfo"] = policy,
            ["linkedPlatformIdList"] = new JArray(account.LinkedPlatformIds),
        });
    }

    /// <summary>A link or removal reply: the account's whole list of linked platforms.</summary>
    public static JObject AccountList(PlatformAccount account, string msg) => Platform(new JObject
    {
        ["gvid"] = account.Gvid,
        ["accountList"] = new JArray(account.LinkedPlatformIds.Select(id => new JObject { ["platformId"] = id })),
    }, msg);
}
