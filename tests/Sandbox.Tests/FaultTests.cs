/*
 * Checks how faults set on a running sandbox change its HTTP replies. Each test starts its own
 * servers through Running.StartAsync, sets a Fault for a role and a path on r.S.Faults, then sends
 * real requests and looks at the status, the body or whether the call is still pending. Tests with
 * held requests keep a fixed order: send without awaiting, wait until the server reports the
 * request as held, assert, then release or stop.
 */
using System.Diagnostics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Sandbox.Tests;

public sealed class FaultTests
{
    private const string ListPath = "/api/gameServer/list";
    private const string Body = "gameCd=gv";

    /// <summary>
    /// "drop" has no arm of its own in either switch below: it falls to the default. A new name
    /// added here would be tested as a drop until it gets an arm in both.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "delay", "error-envelope", "error-status", "broken-body", "drop" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Each_fault_kind_changes_the_reply_and_clearing_restores_it(string kind)
    {
        await using var r = await Running.StartAsync();
        var fault = kind switch
        {
            "delay" => Fault.Delayed(TimeSpan.FromMilliseconds(300)),
            "error-envelope" => Fault.Error("SYSTEM_MAINTENANCE_NOW", "down for maintenance"),
            "error-status" => Fault.HttpStatus(503),
            "broken-body" => Fault.BrokenBody(),
            _ => Fault.Drop(),
        };
        r.S.Faults.Set(SandboxRole.Platform, ListPath, fault);

        var watch = Stopwatch.StartNew();
        switch (kind)
        {
            case "delay":
                var delayed = await r.PostJson(SandboxRole.Platform, ListPath, Body);
                // The bound sits 50 ms under the 300 ms delay, to allow for timer inaccuracy.
                // There is no upper bound, so a slow machine can't fail the test.
                Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(250));
                Assert.True((bool)delayed["isSuccess"]!);
                break;
            case "error-envelope":
                // PostJson asserts status 200 itself, so this case also proves that the error
                // envelope travels in a successful HTTP reply.
                var error = await r.PostJson(SandboxRole.Platform, ListPath, Body);
                Assert.False((bool)error["isSuccess"]!);
                Assert.Equal("SYSTEM_MAINTENANCE_NOW", (string)error["errorCd"]!);
                Assert.Equal("down for maintenance", (string)error["msg"]!);
                break;
            case "error-status":
                Assert.Equal(503, (await r.PostForm(SandboxRole.Platform, ListPath, Body)).Status);
                break;
            case "broken-body":
                var (status, text) = await r.PostForm(SandboxRole.Platform, ListPath, Body);
                Assert.Equal(200, status);
                Assert.NotEmpty(text);
                // ThrowsAny accepts derived types, which is needed because the parser throws
                // JsonReaderException, a subclass of JsonException.
                Assert.ThrowsAny<JsonException>(() => JObject.Parse(text));
                break;
            default:
                // ThrowsAsync wants exactly HttpRequestException, so a client timeout, which
                // surfaces as TaskCanceledException, doesn't pass for a dropped connection.
                await Assert.ThrowsAsync<HttpRequestException>(() => r.PostForm(SandboxRole.Platform, ListPath, Body));
                break;
        }

        // Other routes are untouched; clearing the route restores it.
        Assert.True((bool)(await r.PostJson(SandboxRole.Platform, "/sandbox/echo", Body))["isSuccess"]!);
        r.S.Faults.Clear(SandboxRole.Platform, ListPath);
        Assert.True((bool)(await r.PostJson(SandboxRole.Platform, ListPath, Body))["isSuccess"]!);
    }

    [Fact]
    public async Task Held_requests_wait_until_released()
    {
        await using var r = await Running.StartAsync();
        r.S.Faults.Set(SandboxRole.Game, "/user/login", Fault.Hold());

        // Not awaited: no reply comes before Release, so an await here would block until the
        // client times out.
        var first = r.PostForm(SandboxRole.Game, "/user/login", "a=1");
        var second = r.PostForm(SandboxRole.Game, "/user/login", "a=2");
        // Without this wait the next assertion could pass merely because the requests had not
        // reached the server yet.
        Assert.True(await r.S.Faults.WaitForHeldAsync(SandboxRole.Game, "/user/login", 2));
        Assert.False(first.IsCompleted || second.IsCompleted);

        r.S.Faults.Release(SandboxRole.Game, "/user/login");
        var replies = await Task.WhenAll(first, second).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.All(replies, x => Assert.Equal(200, x.Status));
        // A sequence number in the body shows that a released request gets the route's normal
        // reply, not just a bare 200.
        Assert.All(replies, x => Assert.NotNull(Running.Sequence(x.Body)));
    }

    [Fact]
    public async Task A_hold_limited_to_one_request_holds_that_one_until_released_and_lets_the_next_pass()
    {
        await using var r = await Running.StartAsync();
        // The first request uses up the single hold, so the second finds no active fault although
        // nothing was cleared.
        r.S.Faults.Set(SandboxRole.Platform, ListPath, Fault.Hold() with { Times = 1 });
        var held = r.PostForm(SandboxRole.Platform, ListPath, Body);
        Assert.True(await r.S.Faults.WaitForHeldAsync(SandboxRole.Platform, ListPath, 1));
        // Sent only once the first is known to be held; otherwise this request might take the hold
        // and never return.
        Assert.Equal(200, (await r.PostForm(SandboxRole.Platform, ListPath, Body)).Status);
        Assert.False(held.IsCompleted);

        r.S.Faults.Release(SandboxRole.Platform, ListPath);
        Assert.Equal(200, (await held.WaitAsync(TimeSpan.FromSeconds(10))).Status);
        Assert.Equal(0, r.S.Faults.HeldCount(SandboxRole.Platform, ListPath));
    }

    [Fact]
    public async Task A_fault_limited_in_times_hits_only_that_many_requests_and_wildcard_hits_every_path()
    {
        await using var r = await Running.StartAsync();
        r.S.Faults.Set(SandboxRole.Platform, ListPath, Fault.HttpStatus(500) with { Times = 1 });
        Assert.Equal(500, (await r.PostForm(SandboxRole.Platform, ListPath, Body)).Status);
        // The count of 1 was spent by the 500 above, so the route recovers without a call to
        // Clear.
        Assert.Equal(200, (await r.PostForm(SandboxRole.Platform, ListPath, Body)).Status);

        r.S.Faults.Set(SandboxRole.Patch, FaultSwitch.AnyPath, Fault.HttpStatus(502));
        Assert.Equal(502, (await r.RawGet(SandboxRole.Patch, "/VersionInfo.txt")).Status);
        Assert.Equal(502, (await r.RawGet(SandboxRole.Patch, "/1/assembly.vornel")).Status);
    }

    [Fact]
    public async Task Stopping_the_servers_ends_held_requests()
    {
        // Declared without "await using", because the disposal is the act under test and is
        // awaited below under a time limit.
        var r = await Running.StartAsync();
        r.S.Faults.Set(SandboxRole.Platform, ListPath, Fault.Hold());
        var held = r.PostForm(SandboxRole.Platform, ListPath, Body);
        Assert.True(await r.S.Faults.WaitForHeldAsync(SandboxRole.Platform, ListPath));

        // A stop that waited for the held request to finish would run into this limit.
        await r.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(15));
        // Disposal closes the HttpClient before it stops the servers, so the call may end as a
        // cancellation or as a broken connection; any exception type is accepted.
        await Assert.ThrowsAnyAsync<Exception>(() => held.WaitAsync(TimeSpan.FromSeconds(15)));
    }
}
