/*
 * Pins down how an HttpRequest is assembled and at which point it refuses to be sent. The URL and
 * builder tests look at the finished object, while the failure tests call Get or Post and expect
 * an exception on the spot, so no request goes out. EngineRequest.Instance is static and acts as
 * the sender, so tests that depend on its presence or absence set it themselves first.
 */
using GVBase;

namespace GalvorSDK.Tests.Transport;

public class HttpRequestTests : GalvorSDK.Tests.Foundation.EngineTest
{
    [Theory]
    [InlineData("http://h/", null, "http://h/")]
    [InlineData("http://h/", "", "http://h/")]
    [InlineData("http://h//", "/api/gameServer/list", "http://h/api/gameServer/list")]
    [InlineData("http://h", "/api/x", "http://h/api/x")]
    [InlineData("http://h:8080/base/", "/api/x?y=1", "http://h:8080/base/api/x?y=1")]
    public void URLs_join_with_one_slash(string domain, string? api, string expected) =>
        Assert.Equal(expected, HttpRequest.Create(domain).SetAPI(api!).__MakeURL());

    [Fact]
    public void Requests_that_cannot_be_sent_fail_in_the_callers_frame()
    {
        // The checks run in a fixed order: callback, then domain, then sender. Each step supplies
        // what the previous one lacked, so the next check is the one that fails.
        Assert.Equal("HttpRequest Error : not found callback ",
            Assert.Throws<InvalidOperationException>(() => HttpRequest.Create("http://h").Post()).Message);
        HttpRequest.CALLBACK_HTTP cb = (_, _) => { };
        Assert.Equal("HttpRequest Error : domain is null",
            Assert.Throws<InvalidOperationException>(() => HttpRequest.Create().Post(cb)).Message);
        EngineRequest.Instance = null;
        Assert.Equal(HttpRequest.ErrorNoSender, Assert.Throws<InvalidOperationException>(() => HttpRequest.Create("http://h").Get(cb)).Message);
    }

    // The stored callback becomes the pair last: the address and the log lines come first.
    [Theory]
    [InlineData(null, typeof(InvalidOperationException), false)]
    [InlineData("http://h", typeof(InvalidCastException), true)]
    public void A_stored_callback_that_is_not_callable_fails_when_the_pair_is_made(string? domain, Type error, bool logged)
    {
        EngineRequest.Instance = null;
        new Engine.GameObject("sender").AddComponent<EngineRequest>();
        var request = HttpRequest.Create();
        if (domain != null) request.SetDomain(domain);
        // Without a domain the call stops before anything is logged; with one, the URL line is
        // written and then the cast of the string fails.
        Assert.IsType(error, Record.Exception(() => request.SetDele("not a callable").Get()));
        Assert.Equal(logged, Lines(Engine.LogLevel.Log).Contains("URL : http://h"));
        EngineRequest.Instance = null;
    }

    [Fact]
    public void Builders_chain_and_AddData_needs_a_body()
    {
        // The cast selects the parameter overload, because a bare null would also fit the string
        // one.
        var r = HttpRequest.Create((HttpRequestParam?)null).SetDomain("http://h").SetType(4096).SetData(new WebData()).AddData("a", 1).AddData(new WebData("b=2"));
        Assert.Equal("a=1&b=2", r.Param.WebData!.ToString());
        Assert.Throws<InvalidOperationException>(() => HttpRequest.Create("http://h").AddData("a", 1));
        var p = new HttpRequestParam().SetTimeOut(3);
        Assert.Same(p, HttpRequest.Create(p).Param);
        // Passing null to SetParam keeps the parameter set before it.
        Assert.Same(p, HttpRequest.Create().SetParam(p).SetParam(null).Param);
    }
}
