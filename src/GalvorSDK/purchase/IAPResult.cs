/*
 * Carries a store operation's result code and message from the device side to the application. An
 * instance is built either from a store message in JSON or directly from a code and text, and is
 * read-only to callers afterwards. Success is decided by the code alone, never by the message. The
 * enum names the known codes, but the code is kept as a plain int, so values outside the enum pass
 * through unchanged.
 */
using GVCommon;
using Newtonsoft.Json.Linq;

namespace GVCore;

/// <summary>The outcome of one store operation: the store's result code (0 is success) and its message.</summary>
public class IAPResult
{
    /// <summary>The store's result codes, shared by the device side and the application.</summary>
    public enum BillingResponseResults
    {
        BILLING_RESPONSE_RESULT_OK = 0,
        BILLING_RESPONSE_RESULT_USER_CANCELED = 1,
        BILLING_RESPONSE_RESULT_SERVICE_UNAVAILABLE = 2,
        BILLING_RESPONSE_RESULT_BILLING_UNAVAILABLE = 3,
        BILLING_RESPONSE_RESULT_ITEM_UNAVAILABLE = 4,
        BILLING_RESPONSE_RESULT_DEVELOPER_ERROR = 5,
        BILLING_RESPONSE_RESULT_ERROR = 6,
        BILLING_RESPONSE_RESULT_ITEM_ALREADY_OWNED = 7,
        BILLING_RESPONSE_RESULT_ITEM_NOT_OWNED = 8,
        BILLING_RESPONSE_RESULT_FAIL = 9,
        BILLING_RESPONSE_RESULT_NEED_ONESTORELOGIN = 10,
        BILLING_RESPONSE_RESULT_NEED_ONESTOREUPDATE = 11,
        BILLING_RESPONSE_RESULT_ITEM_ABNORMAL_APPS = 12,
        /// <summary>
        /// The negative helper codes count down from this base: verification failed is -1000 - 3 =
        /// -1003.
        /// </summary>
        IABHELPER_ERROR_BASE = -1000,
        IABHELPER_REMOTE_EXCEPTION = -1001,
        IABHELPER_BAD_RESPONSE = -1002,
        IABHELPER_VERIFICATION_FAILED = -1003,
        IABHELPER_SEND_INTENT_FAILED = -1004,
        IABHELPER_USER_CANCELLED = -1005,
        IABHELPER_UNKNOWN_PURCHASE_RESPONSE = -1006,
        IABHELPER_MISSING_TOKEN = -1007,
        IABHELPER_UNKNOWN_ERROR = -1008,
        IABHELPER_SUBSCRIPTIONS_NOT_AVAILABLE = -1009,
        IABHELPER_INVALID_CONSUMPTION = -1010,
        IABHELPER_RESPONSEDATA_PARSING_ERROR = 1001,
        IABHELPER_SIGNATURE_VERIFICATION_ERROR = 1002,
        IABHELPER_PARAMETER_FAILED = 1003,
        IABHELPER_UNDEFINED_CODE_ERROR = 1004,
    }

    /// <summary>
    /// Stays -1 when reading the JSON fails before a code is assigned; -1 is not in the enum and
    /// counts as failed.
    /// </summary>
    private int responseCode = -1;
    private string? message;

    /// <summary>Reads "resultResponseCode" (default -1) and "resultResponseMessage" (default null).</summary>
    public IAPResult(JToken? json)
    {
        try
        {
            // The code is stored before the message is read, so a failure on the message still
            // keeps the code and leaves the message null.
            responseCode = GVJson.GetPropAsInt(json, "resultResponseCode", -1);
            message = JsonRead.Str(json, "resultResponseMessage", null);
        }
        catch (Exception ex)
        {
            GVDebug.LogError("IAPResult : " + ex.Message);
        }
    }

    public IAPResult(int code, string? msg)
    {
        responseCode = code;
        message = msg;
    }

    public int Response => responseCode;

    public string? Message => message;

    public bool IsSuccess => responseCode == 0;

    /// <summary>
    /// Exact opposite of IsSuccess: a user cancel (1) is as much a failure as a helper error
    /// (-1005), so callers that treat them differently must compare Response.
    /// </summary>
    public bool IsFailed => responseCode != 0;

    /// <summary>
    /// A code of 7 without a message prints as "IAPResult(7, null)".
    /// </summary>
    public override string ToString() => "IAPResult(" + responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + (message ?? "null") + ")";
}
