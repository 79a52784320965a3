/*
 * Starts the game twice in this process on one user folder and checks that the second start signs
 * in the guest that the first one made. Each GameRun brings its own sandbox, whose recorded
 * requests are compared with what the game logged. The folder carries the guest id from one start
 * to the next, so the first run is disposed before the second begins and the folder is deleted
 * last.
 */
using GVCore;
using Sandbox;

namespace EndToEnd.Tests;

public class AccountTests
{
    private const string GuestPath = "/api/v1/login/guest/getLoginToken";
    private const string AgreePath = "/api/policy/v2/gvid/agree/request/byPfSessionToken/forClient";

    [Fact]
    public void Intro_signs_in_as_a_guest_opens_the_game_session_and_the_next_start_is_the_same_guest()
    {
        // Since the test passes the folder in, GameRun.Dispose leaves it on disk for the second
        // start.
        var user = GameRun.NewUserFolder();
        try
        {
            string platformUserId;
            using (var run = new GameRun(user))
            {
                Assert.True(run.RunToIntro(), "did not reach Intro");
                Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Account: guest #")), "the guest was not signed in");

                // Single() throws unless exactly one guest login was sent, so a repeated sign-in
                // fails here too.
                var login = run.Sandbox.State.RequestsTo(SandboxRole.Platform, GuestPath).Single().Form;
                platformUserId = login["platformUserId"]!;
                Assert.StartsWith("guest-", platformUserId, StringComparison.Ordinal);
                Assert.True(run.Log.Has("Guest sign-in without an account id"));
                Assert.Single(run.Sandbox.State.RequestsTo(SandboxRole.Platform, AgreePath));

                var account = run.Sandbox.State.Accounts.FindBySession(CommonAPI.pfSessionToken);
                Assert.NotNull(account);
                Assert.True(run.Log.Has("[Intro] Account: guest #" + account!.Gvid + " · consent ✓"));
                Assert.NotNull(run.Sandbox.State.GameSessions.Find(CommonAPI.SessionID!));
                Assert.Equal(GVCore.PlatformID.Guest, AuthAPI.CurrentPlatformID);
                // Neither the session token nor the guest id may show up in the log.
                Assert.False(run.Log.Has(CommonAPI.pfSessionToken!));
                Assert.False(run.Log.Has(platformUserId));
            }
            using (var run = new GameRun(user))
            {
                Assert.True(run.RunToIntro(), "the second start did not reach Intro");
                Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Account: guest #")), "the guest was not signed in again");
                var login = run.Sandbox.State.RequestsTo(SandboxRole.Platform, GuestPath).Single().Form;
                Assert.Equal(platformUserId, login["platformUserId"]);
                // The stored guest id went back as element 0: no id made from the device this time.
                Assert.False(run.Log.Has("Guest sign-in without an account id"));
            }
        }
        finally { Directory.Delete(user, true); }
    }
}
