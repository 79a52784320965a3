using Engine;
using Engine.UI;
using GVCommon;
using GVCore;

namespace EndToEnd.Tests;

/// <summary>The embedded sandbox keeps its state in the data folder: the next start, a process of its own, meets the same server.</summary>
public class ServerStateTests
{
    private static void Press(GameRun run, string name)
    {
        Assert.True(run.StepUntil(() => GameObject.Find(name)?.GetComponent<Button>() is { } b && b.IsInteractable(), 300), name + " is not on screen");
        GameObject.Find(name)!.GetComponent<Button>()!.Press();
        EngineRuntime.StepFrames(1);
    }

    [Fact]
    public void After_accept_all_and_a_link_the_next_start_shows_the_night_push_choice_and_the_link()
    {
        var user = GameRun.NewUserFolder(termsAgreed: false);
        try
        {
            using (var run = new GameRun(user, termsAgreed: false))
            {
                Assert.True(run.RunToIntro(), "did not reach Intro");
                CYUITermsPopup? popup = null;
                Assert.True(run.StepUntil(() => (popup = GameObject.FindObjectOfType<CYUITermsPopup>()) != null), "no terms popup");
                EngineRuntime.StepFrames(2);
                Input.SimulateClick(RectTransform.Of(popup!.allConfirmButton!.GameObject));
                Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Push: push on · night on · token registered")), "accept-all did not turn night push on");

                Press(run, "Menu_Account");
                Press(run, "Account_Link_test");
                Assert.True(run.StepUntil(() => AuthAPI.LinkedAccounts?.Count == 2), "the test platform was not linked");
            }

            // The next start is a process of its own: the guest signs in again, and the server still has the choices and the link.
            var log = GameProcess.RunToLog(user, "[Intro] Push: push on · night on · token registered");
            Assert.Contains("[Intro] Account: guest #100001 · consent ✓", log, StringComparison.Ordinal);
            Assert.Contains("\"nightPushAgreeYn\":\"Y\"", log, StringComparison.Ordinal);
            Assert.Contains("\"linkedPlatformIdList\":[99,88]", log, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(user, "sandbox", "sandbox.db")));
        }
        finally { Directory.Delete(user, true); }
    }
}
