/*
 * Checks how SequenceRequest derives the next request number from reply bodies, and how server
 * names are built from addresses. Replies are fed in by hand in order, so no network is involved.
 */
using GVCore;

namespace GalvorSDK.Tests.Platform;

public class SequenceRuleTests
{
    // Each step: (path, reply body) → the number the next request carries (-1: none).
    [Theory]
    [InlineData("/user/login|{\"sequence\":10}", 11)]
    [InlineData("/user/login|{\"sequence\":10};/chat/x|{\"sequence\":12}", 13)]
    [InlineData("/user/login|{\"sequence\":10};/chat/x|{\"sequence\":14}", 11)]
    [InlineData("/user/login|{\"sequence\":0}", 1)]
    [InlineData("/game/user/login|{\"sequence\":10}", -1)]
    [InlineData("/user/login|{\"sequence\": 12}", -1)]
    [InlineData("/user/login|{\"other\":3}", -1)]
    [InlineData("/user/login|{\"sequence\":10};/user/login|{\"sequence\":40}", 41)]
    public void Sequence_numbers_follow_the_login_and_the_expected_replies(string steps, long expected)
    {
        var q = new SequenceRequest();
        foreach (var step in steps.Split(';'))
        {
            // Split into two at most, so a bar in the body would survive. Traced: login 10 gives
            // 11, a chat reply of 12 is the expected 11 + 1 and gives 13, but 14 is ignored and
            // leaves 11.
            var parts = step.Split('|', 2);
            q.ResponseProcessor(parts[0], parts[1]);
        }
        Assert.Equal(expected, q.SequenceNum);
    }

    /// <summary>
    /// The port is written out even when the address leaves it to the scheme.
    /// </summary>
    [Theory]
    [InlineData("http://h:8080/a", "http://h:8080")]
    [InlineData("http://h/a/b", "http://h:80")]
    [InlineData("https://h/a", "https://h:443")]
    public void Server_names_are_scheme_host_and_port(string url, string name)
    {
        Assert.Equal(name, SequenceRequestManager.ServerName(url));
    }
}
