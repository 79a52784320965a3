/*
 * Checks that StartListener runs its continuation after each server-list or version answer,
 * including failures, so that start-up does not stall on a bad reply. Callbacks are invoked
 * directly with prepared results, and LogCapture supplies the messages to compare.
 */
using GVCore;

namespace Launcher.Tests;

public class StartListenerTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Columns are case name, result, error and expected log line; a null log line means the
    /// message is not checked.
    /// </summary>
    public static TheoryData<string, GVGameServerListResult?, GVException?, string?> ListFailures => new()
    {
        { "empty list", new GVGameServerListResult(true, null) { gameServerList = [] }, null, "gameServerList Count is zero" },
        { "no list", new GVGameServerListResult(true, null), null, "gameServerList Count is zero" },
        { "not successful", new GVGameServerListResult(false, null), null, "result.success == false" },
        { "SDK error", null, new GVException(GVRESULT.SYSTEM_ERROR, "down"), "OnGameServerList error : GVRESULT : SYSTEM_ERROR, Message : down" },
        { "other failure", null, null, null },
    };

    [Theory]
    [MemberData(nameof(ListFailures))]
    public void Failed_server_list_runs_the_continuation_once(string name, GVGameServerListResult? result, GVException? error, string? logged)
    {
        // The name serves only to label the case in test output.
        _ = name;
        var runs = 0;
        new StartListener { Action = () => runs++ }.OnGameServerList(result, error);
        Assert.Equal(1, runs);
        // Matches a whole message, not a substring.
        if (logged != null) Assert.Contains(logged, _log.Messages);
    }

    [Fact]
    public void Version_answer_runs_the_continuation_whatever_it_says()
    {
        var runs = 0;
        var listener = new StartListener { Action = () => runs++ };
        listener.OnGetVersion(null, new GVException(GVRESULT.CANCELED, "closed"));
        listener.OnGetVersion(null, null);
        Assert.Equal(2, runs);
        // With no Action set the callback must simply return without throwing.
        new StartListener().OnGetVersion(null, null);
    }
}
