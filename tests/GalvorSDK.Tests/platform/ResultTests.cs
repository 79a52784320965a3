/*
 * Pins how platform replies and local outcomes become result objects and exceptions. Each test
 * hands literal JSON or constructor arguments straight to a GVCore type and checks what that type
 * exposes, so no server and no SDK start is needed. The cases share no state and may run in any
 * order. The JSON literals stand in for the reply envelope: a success flag, an optional msg or
 * errorCd, and a data member that the specific result types read further.
 */
using GVCore;
using HttpRequestException = GVCore.HttpRequestException;
using GVCommon;
using Newtonsoft.Json.Linq;
using PlatformID = GVCore.PlatformID;

namespace GalvorSDK.Tests.Platform;

public class ResultTests
{
    /// <summary>
    /// Either flag is enough: in the second case isSuccess is false but success is true, and the
    /// result is true. The string "Y" counts as true, and a root that is an array gives false
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":true}", true)]
    [InlineData("{\"isSuccess\":false,\"success\":true}", true)]
    [InlineData("{\"isSuccess\":\"Y\"}", true)]
    [InlineData("{\"isSuccess\":false}", false)]
    [InlineData("[1,2]", false)]
    public void Envelope_success_is_read_leniently(string json, bool success)
    {
        Assert.Equal(success, new GVBaseResult(JToken.Parse(json)).success);
    }

    [Fact]
    public void Failed_envelope_keeps_msg_and_drops_data()
    {
        var r = new GVBaseResult(JToken.Parse("{\"isSuccess\":false,\"msg\":\"no\",\"data\":{\"a\":1}}"));
        Assert.False(r.success);
        Assert.Equal("no", r.msg);
        Assert.Null(r.packetData);
    }

    [Fact]
    public void Local_results_hold_a_msg_object_only_when_a_message_is_given()
    {
        // An empty message leaves the object empty, whereas CreateSimpleResult below still writes
        // a msg member, turning a null message into an empty string.
        Assert.Empty((JObject)new GVBaseResult(true, "").packetData!);
        var failed = (JObject)new GVBaseResult(false, "bad").packetData!;
        Assert.Equal("{\"msg\":\"bad\"}", failed.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("{\"success\":false,\"data\":{\"msg\":\"\"}}", GVBaseResult.CreateSimpleResult(false, null));
    }

    [Fact]
    public void Exception_messages_have_the_short_and_long_forms()
    {
        Assert.Equal("GVRESULT : FAILED", new GVException(GVRESULT.FAILED, "").Message);
        Assert.Equal("GVRESULT : INVALID_PARAMETER, Message : Invalid result string",
            new GVException(GVRESULT.INVALID_PARAMETER, "Invalid result string").Message);
        // StatusCode is printed even when it is 0, while the Message part is left out for an empty
        // text.
        Assert.Equal("GVRESULT : NETWORK_ERROR, StatusCode : 0", new HttpRequestException(GVRESULT.NETWORK_ERROR, 0, "").Message);
    }

    [Fact]
    public void Login_reply_without_policy_info_needs_agreement()
    {
        var r = new GVAuthResponse(JToken.Parse("{\"isSuccess\":true,\"data\":{\"pfSessionToken\":\"t\",\"linkedPlatformIdList\":[99,8]}}"));
        Assert.Equal("t", r.SessionToken);
        // The reply carries no policy info, yet the object exists with -1 for the missing time,
        // and that state asks for agreement. The ids 99 and 8 become Guest and Kakao in reply
        // order.
        Assert.Equal(-1, r.PolicyAgreeInfo!.PushAgreeUnixTS);
        Assert.True(r.PolicyAgreeInfo.IsNeedAgreeTerms);
        Assert.Equal(new[] { PlatformID.Guest, PlatformID.Kakao }, r.LinkedPlatformIdList);
    }

    [Fact]
    public void Failed_link_and_unlink_replies_keep_no_account_list()
    {
        var link = new GVLinkResponse(JToken.Parse("{\"isSuccess\":false,\"errorCd\":\"LINKED_PLATFORM_ACCOUNT\"}"));
        Assert.Null(link.AccountList);
        Assert.Equal("LINKED_PLATFORM_ACCOUNT", link.errorCd);
        Assert.Null(new GVUnlinkResponse(JToken.Parse("{\"isSuccess\":false}")).AccountList);
        var ok = new GVLinkResponse(JToken.Parse("{\"isSuccess\":true,\"data\":{\"accountList\":[{\"platformId\":90},{}]}}"));
        // The entry without a platformId stays in the list with -1, so positions still match the
        // reply.
        Assert.Equal(new[] { 90, -1 }, ok.AccountList!.Select(a => a.PlatformID));
    }

    [Fact]
    public void Listener_error_is_the_failure_only_when_it_is_an_sdk_exception()
    {
        var http = new HttpRequestException(GVRESULT.TIMEOUT, 28, "x");
        // The same instance must come back, not a copy or wrapper, so a listener can read its
        // status code.
        Assert.Same(http, ListenerError.Of(http));
        Assert.Null(ListenerError.Of(new LinkedAccountAndDataException("m", null)));
        Assert.Null(ListenerError.Of(new FormatException()));
    }

    [Fact]
    public void Game_server_list_reads_each_entry_and_a_missing_list_as_null()
    {
        var r = new GVGameServerListResult(JToken.Parse(
            "{\"isSuccess\":true,\"data\":[{\"gameServerId\":\"1\",\"gameServerNm\":\"A\"},{\"gameServerId\":\"2\"}]}"));
        Assert.Equal(2, r.gameServerList!.Count);
        // A key absent from one entry reads as null, and a successful reply without data gives a
        // null list rather than an empty one.
        Assert.Null(r.gameServerList[1]["gameServerNm"]);
        Assert.Null(new GVGameServerListResult(JToken.Parse("{\"isSuccess\":true}")).gameServerList);
    }
}
