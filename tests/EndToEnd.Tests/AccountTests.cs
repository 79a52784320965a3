/*
 * Drives the sample game's account features through its real screens and checks them from both
 * sides: what the player sees in the panel and the log, and what the sandbox servers received.
 * GameRun starts the game, normally with a sandbox, and RunToIntro brings it to the screen where
 * the guest sign-in happens by itself. From there Press finds a button by object name, Run adds a
 * wait for the panel's result line, and SignInBy adds a wait for a new login request. The waits
 * step frames up to a limit, so each action must settle before the next one starts.
 */
using Engine;
using Engine.UI;
using GVCommon;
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
        // Both starts use this one user folder, which is what lets the second find the guest id
        // the first one stored. The test owns the folder and deletes it only after both runs are
        // disposed.
        var user = GameRun.NewUserFolder();
        try
        {
            string platformUserId;
            using (var run = new GameRun(user))
            {
                Assert.True(run.RunToIntro(), "did not reach Intro");
                Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Account: signed in as guest")), "the guest was not signed in");

                // Single also checks the count: a repeated guest login in this start would throw
                // here.
                var login = run.Sandbox.State.RequestsTo(SandboxRole.Platform, GuestPath).Single().Form;
                platformUserId = login["platformUserId"]!;
                Assert.StartsWith("guest-", platformUserId, StringComparison.Ordinal);
                Assert.True(run.Log.Has("Guest sign-in without an account id"));
                Assert.Single(run.Sandbox.State.RequestsTo(SandboxRole.Platform, AgreePath));

                var account = run.Sandbox.State.Accounts.FindBySession(CommonAPI.pfSessionToken);
                Assert.NotNull(account);
                Assert.True(run.Log.Has("[Intro] Account: signed in as guest · consent ✓"));
                // The account's gvid must stay out of the intro's account lines, and further down
                // the session token and the guest id must be absent from the whole log.
                Assert.DoesNotContain(run.Log.Lines, l => l.Message.Contains("[Intro] Account", StringComparison.Ordinal)
                    && l.Message.Contains(account!.Gvid, StringComparison.Ordinal));
                Assert.NotNull(run.Sandbox.State.GameSessions.Find(CommonAPI.SessionID!));
                Assert.Equal(GVCore.PlatformID.Guest, AuthAPI.CurrentPlatformID);
                Assert.False(run.Log.Has(CommonAPI.pfSessionToken!));
                Assert.False(run.Log.Has(platformUserId));
            }
            using (var run = new GameRun(user))
            {
                Assert.True(run.RunToIntro(), "the second start did not reach Intro");
                Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Account: signed in as guest")), "the guest was not signed in again");
                var login = run.Sandbox.State.RequestsTo(SandboxRole.Platform, GuestPath).Single().Form;
                Assert.Equal(platformUserId, login["platformUserId"]);
                // The stored guest id went back as element 0: no id made from the device this time.
                Assert.False(run.Log.Has("Guest sign-in without an account id"));
            }
        }
        finally { Directory.Delete(user, true); }
    }

    private static void Press(GameRun run, string name)
    {
        // Waits up to 300 frames, because a panel may still be opening. Only active and enabled
        // count, not Interactable, so a button that merely looks disabled can still be pressed.
        Assert.True(run.StepUntil(() => GameObject.Find(name)?.GetComponent<Button>() is { IsActiveAndEnabled: true }, 300), name + " is not on screen");
        GameObject.Find(name)!.GetComponent<Button>()!.Press();
    }

    // The panel in English (it follows the player's language, Korean at the start).
    private static string Result() => English("AccountResult");

    private static string Info() => English("AccountInfo");

    private static string English(string label)
    {
        // Sets the game's language on each read, and it stays English afterwards. The expected
        // texts are English, so a label must not be compared without this switch.
        GVFramework.LocalizationAPI.LocalizationLanguageChange(GVFramework.LocalizationAPI.Language.EN_TEXT, false);
        return GameObject.Find(label)!.GetComponent<Label>()!.Text;
    }

    /// <summary>Presses <paramref name="button"/> and waits until the panel's result line starts with <paramref name="expected"/>.</summary>
    private static void Run(GameRun run, string button, string expected)
    {
        // Only the start of the result line is compared, and the line is not cleared before the
        // press. Each step therefore needs an expected text that the previous step did not already
        // leave there.
        Press(run, button);
        Assert.True(run.StepUntil(() => Result().StartsWith(expected, StringComparison.Ordinal), 600),
            button + ": the panel says \"" + Result() + "\", not \"" + expected + "…\"");
    }

    /// <summary>Runs <paramref name="start"/> and waits for the test platform's sign-in it starts to settle.</summary>
    private static void SignInBy(GameRun run, Action start)
    {
        const string path = "/api/v1/login/sandbox/getLoginToken";
        // Counted before the action starts, since the panel may still say "signed in" from an
        // earlier sign-in. With one earlier request the wait needs exactly two, so an old state
        // cannot pass for the new sign-in.
        var before = run.Sandbox.State.RequestsTo(SandboxRole.Platform, path).Count();
        start();
        Assert.True(run.StepUntil(() => run.Sandbox.State.RequestsTo(SandboxRole.Platform, path).Count() == before + 1
            && AuthAPI.Connected && Info().StartsWith("signed in", StringComparison.Ordinal), 600), "the test platform did not sign in: " + Info());
    }

    [Fact]
    public void The_account_texts_stay_inside_their_boxes_and_clear_of_the_buttons_when_a_line_wraps()
    {
        // Nothing answers: the sign-in failure is long enough to wrap onto a second line.
        using var run = new GameRun(sandbox: false);
        Assert.True(run.RunToIntro(), "did not reach Intro");
        Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Account: sign-in failed"), 600), "the sign-in did not fail");
        Press(run, "Menu_Account");
        Press(run, "Account_Verify"); // "sign in first" on the result line
        // The condition is never true, so this simply runs two frames, letting the new texts reach
        // the layout before they are measured; the result is ignored on purpose.
        run.StepUntil(() => false, maxFrames: 2);
        var info = GameObject.Find("AccountInfo")!.GetComponent<Label>()!;
        var result = GameObject.Find("AccountResult")!.GetComponent<Label>()!;
        Assert.StartsWith("sign-in failed: the server does not answer", info.Text, StringComparison.Ordinal);
        var buttons = GameObject.Find("AccountInfo")!.Parent!.Children.Where(c => c.Name.StartsWith("Account_", StringComparison.Ordinal))
            .Select(c => c.GetComponent<RectTransform>()!.ScreenRect).ToList();
        // Assert.All passes on an empty list, so without this minimum a renamed button prefix
        // would make the overlap check below prove nothing.
        Assert.True(buttons.Count >= 11, "few account buttons: " + buttons.Count);
        foreach (var label in new[] { info, result })
        {
            // Half a unit of slack absorbs rounding: in a box 40 high, a text that needs 40.4
            // passes and one that needs 41 fails.
            Assert.True(label.PreferredHeight <= label.RectTransform.Size.Y + 0.5f,
                $"{label.GameObject.Name} needs {label.PreferredHeight} of its {label.RectTransform.Size.Y} at size {label.FontSize}");
            var text = label.RectTransform.ScreenRect;
            // Two rectangles overlap only when their ranges cross on both axes. The comparisons
            // are strict, so touching is allowed: a text ending at x = 100 does not cover a button
            // that starts at 100.
            Assert.All(buttons, b => Assert.False(text.X < b.XMax && b.X < text.XMax && text.Y < b.YMax && b.Y < text.YMax, label.GameObject.Name + " covers a button"));
        }
        Assert.Equal(12, result.FontSize); // a text that fits keeps its size
    }

    [Fact]
    public void The_account_panel_runs_every_sign_in_operation_against_the_sandbox()
    {
        using var run = new GameRun();
        Assert.True(run.RunToIntro(), "did not reach Intro");
        Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Account: signed in as guest")), "the guest was not signed in");
        var account = run.Sandbox.State.Accounts.FindBySession(CommonAPI.pfSessionToken)!;
        Press(run, "Menu_Account");

        // Nothing linked yet: the removal button looks disabled and a tap on it says why.
        var unlink = GameObject.Find("Account_Unlink")!.GetComponent<CYUIConfirmButton>()!;
        // Not interactable, yet the press in the next step must still work and explain itself,
        // without sending a removal request to the server.
        Assert.False(unlink.Interactable);
        Run(run, "Account_Unlink", "nothing to remove: link the test platform first");
        Assert.Empty(run.Sandbox.State.RequestsTo(SandboxRole.Platform, "/api/v1/multi/account/remove/byToken"));

        Run(run, "Account_Link_test", "linked Dev_windows: linked");
        // Linking adds 88 after the guest's 99; the removal at the end takes 88 away and leaves
        // 99. The account object was fetched once, before the link, and must show both changes.
        Assert.Equal([99, 88], account.LinkedPlatformIds);
        Assert.True(unlink.Interactable);

        Run(run, "Account_Verify", "verify Dev_windows: ok");
        Run(run, "Account_Channeling", "channeling");
        Assert.Single(run.Sandbox.State.RequestsTo(SandboxRole.Platform, "/api/v1/corlay/channeling/country/check"));
        // Checks the form of the line only: each of the three answers must be yes or no, whichever
        // the server gave.
        Assert.Matches("^channeling [A-Z-]+: login (yes|no) · social (yes|no) · analytics (yes|no)$", Result());

        // The test platform signs in to the account it is linked to; the last platform is then it.
        SignInBy(run, () => Press(run, "Account_Test_sign-in"));
        // The new session must lead to the account the guest already had; a sign-in that opened a
        // second account would fail here.
        Assert.Same(account, run.Sandbox.State.Accounts.FindBySession(CommonAPI.pfSessionToken));
        Assert.Equal((int)GVCore.PlatformID.Dev_windows, GVPlayerPrefs.GetInt(AuthAPI.KEY_PLATFORM_ID, -1));
        // Run is nested inside SignInBy so that the request count is taken before the press. A
        // login request sent while Run still waits for its result line is then counted as the new
        // one.
        SignInBy(run, () => Run(run, "Account_Last_platform", "last platform: Dev_windows"));
        Assert.Equal(GVCore.PlatformID.Dev_windows, AuthAPI.CurrentPlatformID);
        Assert.True(run.Log.Has("[Intro] Account: signed in as test player"));

        Run(run, "Account_Unlink", "removed the test platform: removed");
        Assert.Equal([99], account.LinkedPlatformIds);
        Assert.False(unlink.Interactable);

        // The test platform's identity provider login (user id and password) never reaches the log.
        var user = GVPlayerPrefs.GetString("SampleGame.TestPlatformUser", null)!;
        var password = GVPlayerPrefs.GetString("SampleGame.TestPlatformPassword", null)!;
        // The masked form must be in the log first. Without it, the two checks below would also
        // pass if the login had never been logged at all.
        Assert.True(run.Log.Has("userId=****&password=****"), "the identity provider login did not go through the log");
        Assert.False(run.Log.Has(user));
        Assert.False(run.Log.Has(password));
    }
}
