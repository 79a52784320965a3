/*
 * Starts the game in this process against the sandbox and works the terms popup and the server
 * chooser with simulated input. A GameRun with termsAgreed false begins without a stored consent,
 * which brings up the popup and holds back the guest's sign-in. The tests wait with StepUntil for
 * such events and then compare the log, the requests the sandbox recorded and the stored
 * preferences. Server lists and countries are set in the sandbox through beforeStart, before the
 * game asks for them.
 */
using Engine;
using Engine.UI;
using GVCommon;
using GVCore;
using Sandbox;

namespace EndToEnd.Tests;

/// <summary>The first start asks for consent with the terms popup before the guest signs in; the choices reach the platform.</summary>
public class TermsTests
{
    /// <summary>
    /// Used to search the sandbox's recorded requests. It must match the path the game really
    /// calls, or the check that nobody signed in early would pass without proving anything.
    /// </summary>
    private const string GuestPath = "/api/v1/login/guest/getLoginToken";
    private const string AgreePath = "/api/policy/v2/gvid/agree/request/byPfSessionToken/forClient";

    /// <summary>
    /// Clicks at the target's place on the screen, so something lying over it would get the click;
    /// Button.Press does not go through the input. The one frame lets the click be handled.
    /// </summary>
    private static void Tap(GameRun run, Component target)
    {
        Input.SimulateClick(RectTransform.Of(target.GameObject));
        EngineRuntime.StepFrames(1);
    }

    [Fact]
    public void The_first_start_asks_before_the_sign_in_sends_the_choices_and_the_next_start_does_not_ask()
    {
        var user = GameRun.NewUserFolder(termsAgreed: false);
        try
        {
            using (var run = new GameRun(user, termsAgreed: false))
            {
                Assert.True(run.RunToIntro(), "did not reach Intro");
                CYUITermsPopup? popup = null;
                // The condition also assigns popup, so the instance that ended the wait is the one
                // tapped below.
                Assert.True(run.StepUntil(() => (popup = GameObject.FindObjectOfType<CYUITermsPopup>()) != null), "no terms popup");
                EngineRuntime.StepFrames(2);
                Assert.True(run.Log.Has("[Terms] asking for consent: Use, Privacy, Noti, NightNoti"));
                Assert.Empty(run.Sandbox.State.RequestsTo(SandboxRole.Platform, GuestPath)); // nobody signs in before the answer
                Assert.True(run.Log.Has("[Intro] Account: waiting for consent"));

                // The player switches the two required rows and night-time marketing on, and plays.
                Tap(run, popup!.terms[0]!.termToggle!);
                Tap(run, popup.terms[1]!.termToggle!);
                Tap(run, popup.terms[3]!.termToggle!);
                Assert.Equal(2, GameObject.FindObjectsOfType<CYUIToastMsgPopup>().Length); // the Korean regime's dated toasts (not for Privacy)
                Tap(run, popup.confirmButton!);
                Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Account: signed in as guest")), "the guest did not sign in after the answer");
                Assert.True(run.Log.Has("[Terms] agreed · push on · night on"));
                Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Terms: agreement stored"), 60), "the stored agreement is not shown");

                // Single also checks that the agreement was sent only once.
                var agree = run.Sandbox.State.RequestsTo(SandboxRole.Platform, AgreePath).Single().Form;
                // Push is Y although row 2 was never tapped: switching night-time marketing on
                // brought push with it.
                Assert.Equal(("Y", "Y", "Y", "Y"), (agree["termsAgreeYn"], agree["privacyAgreeYn"], agree["pushAgreeYn"], agree["nightPushAgreeYn"]));
                // The default of 99 tells a missing entry from a stored 0.
                Assert.Equal(1, GVPlayerPrefs.GetInt(CommonAPI.AGREETERMS, 99));
                Assert.True(PushAPI.IsNightAgreePush);
            }
            // Started with termsAgreed false again, so only what the first run saved in the folder
            // can keep the popup away.
            using (var run = new GameRun(user, termsAgreed: false))
            {
                Assert.True(run.RunToIntro(), "the second start did not reach Intro");
                Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Account: signed in as guest")), "the guest was not signed in again");
                Assert.Null(GameObject.FindObjectOfType<CYUITermsPopup>());
                Assert.False(run.Log.Has("[Terms] asking for consent"));
                Assert.True(run.Log.Has("[Intro] Terms: agreement stored"));
            }
        }
        finally { Directory.Delete(user, true); }
    }

    [Fact]
    public void A_back_key_close_leaves_the_player_signed_out_until_the_terms_are_answered_from_the_panel()
    {
        using var run = new GameRun(termsAgreed: false, beforeStart: r => r.Sandbox.State.Version.CountryCd = "US");
        Assert.True(run.RunToIntro(), "did not reach Intro");
        Assert.True(run.StepUntil(() => GameObject.FindObjectOfType<CYUITermsPopup>() != null), "no terms popup");
        Input.SimulateBackKey();
        Assert.True(run.StepUntil(() => GameObject.FindObjectOfType<CYUITermsPopup>() == null, 30));
        Assert.True(run.Log.Has("[Terms] the player closed the terms with the back key"));
        // Gives a wrongly started sign-in time to finish before Connected is checked.
        for (var i = 0; i < 30; i++) EngineRuntime.StepFrames(1);
        Assert.False(AuthAPI.Connected);

        GameObject.Find("Menu_Terms")!.GetComponent<Button>()!.Press();
        EngineRuntime.StepFrames(1);
        GameObject.Find("TermsAsk")!.GetComponent<Button>()!.Press();
        EngineRuntime.StepFrames(1);
        var popup = GameObject.FindObjectOfType<CYUITermsPopup>()!;
        Assert.Equal("[Required] Terms of Service", popup.terms[0]!.title!.Text);
        Tap(run, popup.allConfirmButton!);
        Assert.True(run.StepUntil(() => AuthAPI.Connected), "the guest did not sign in after accept-all");
        // Single shows that closing with the back key sent no agreement: the only request is the
        // one from accept-all.
        var agree = run.Sandbox.State.RequestsTo(SandboxRole.Platform, AgreePath).Single().Form;
        Assert.Equal(("Y", "Y"), (agree["pushAgreeYn"], agree["nightPushAgreeYn"])); // ETC regime: both follow the push row
    }

    [Fact]
    public void With_several_game_servers_the_chooser_opens_from_the_intro_screen_and_keeps_the_choice()
    {
        // This run is disposed before the next one starts, because GameObject.Find has no run
        // argument and would search whichever game is active.
        using (var single = new GameRun())
        {
            Assert.True(single.RunToIntro(), "did not reach Intro");
            Assert.True(single.StepUntil(() => single.Log.Has("[Intro] Servers: 1 game server")), "the list did not arrive");
            Assert.Null(GameObject.Find("ServersOpen")); // one server: nothing to choose
        }
        using var run = new GameRun(beforeStart: r => r.Sandbox.State.GameServers = [new("1", "Sandbox 1"), new("2", "Sandbox 2"), new("3", "Sandbox 3")]);
        Assert.True(run.RunToIntro(), "did not reach Intro");
        Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Servers: 3 game servers")), "the list did not arrive");
        Assert.Null(GameObject.Find("Menu_Servers"));
        EngineRuntime.StepFrames(1);
        var open = GameObject.Find("ServersOpen")!.GetComponent<Button>()!; // on the Intro screen, since there is a choice
        Assert.True(open.GameObject.ActiveInHierarchy, "no chooser button");
        // Once nothing covers it (the asset patch screen shows first).
        Assert.True(run.StepUntil(() => UISystem.Raycast(open.RectTransform.ScreenRect.Center)?.GameObject == open.GameObject), "the chooser button stays covered");
        Tap(run, open);
        EngineRuntime.StepFrames(1);
        var chooser = GameObject.FindObjectOfType<CYUIGameServerListPopup>()!;
        // The buttons are the panel's direct children in the order of the server list, so
        // buttons[1] is the second server.
        var buttons = chooser.ParentPanel!.GameObject.Children.Select(c => c.GetComponent<Button>()!).ToArray();
        Assert.Equal(new[] { "1 · Sandbox 1", "2 · Sandbox 2", "3 · Sandbox 3" }, buttons.Select(b => b.Label!.Text));
        Tap(run, buttons[1]);
        EngineRuntime.StepFrames(1);
        Assert.True(run.Log.Has("[Servers] chosen: 2"));
        Assert.True(run.Log.Has("[Intro] Servers: 3 game servers · chosen 2"));
        Assert.Null(GameObject.FindObjectOfType<CYUIGameServerListPopup>());
        // What is kept is the server's id, not its position or label: position 1 stores "2".
        Assert.Equal("2", GVPlayerPrefs.GetString("SampleGame.GameServerId", null));
    }
}
