/*
 * Starts the game headless against faults and reads how the Intro status labels report them. The
 * first test makes two sandbox servers drop their answers, the second blocks the patch folder on
 * disk. Both step to Intro first and then keep stepping until a section's label holds the expected
 * words, because Intro can be reached before the sections have settled. The label text doubles as
 * the assertion message, so a timeout shows what the line said instead.
 */
using Engine;
using Engine.UI;
using Sandbox;

namespace EndToEnd.Tests;

/// <summary>Servers that do not answer: the Intro sections settle on a short, readable line instead of waiting or dumping exception texts.</summary>
public class HubFailureTests
{
    /// <summary>
    /// Gives an empty string while the object, its Label or the text is missing, so a polling
    /// condition stays false instead of throwing.
    /// </summary>
    private static string Status(string section) => GameObject.Find("Status_" + section)?.GetComponent<Label>()?.Text ?? "";

    [Fact]
    public void A_dropped_sign_in_and_asset_manifest_end_in_short_status_lines()
    {
        using var run = new GameRun(beforeStart: r =>
        {
            // The faults are set in beforeStart so that they are in place before the game sends
            // its first request.
            r.Sandbox.Faults.Set(SandboxRole.Platform, "/api/v1/login/guest/getLoginToken", Fault.Drop());
            r.Sandbox.Faults.Set(SandboxRole.Asset, "/Android/assetVersion.json", Fault.Drop());
        });
        Assert.True(run.RunToIntro(), "did not reach Intro");
        Assert.True(run.StepUntil(() => Status("Account").Contains("sign-in failed", StringComparison.Ordinal)), Status("Account"));
        // Compares only the end of the line, since the label begins with the coloured section
        // name.
        Assert.EndsWith("sign-in failed: the server does not answer (NETWORK_ERROR) · consent ✓", Status("Account"), StringComparison.Ordinal);
        Assert.True(run.StepUntil(() => Status("Assets").Contains("does not answer", StringComparison.Ordinal)), Status("Assets"));
        Assert.EndsWith("the asset server does not answer; content not shown (tried again next start)", Status("Assets"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_patch_folder_that_cannot_be_made_stops_Assets_and_Language_with_a_line_saying_so()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            // A file that already has the folder's name makes creating the directory fail, while
            // the servers still answer normally.
            File.WriteAllText(Path.Combine(user, "_patch"), "a file where the patch folder goes");
            using var run = new GameRun(user);
            Assert.True(run.RunToIntro(), "did not reach Intro");
            Assert.True(run.StepUntil(() => Status("Assets").Contains("stopped: ", StringComparison.Ordinal)), Status("Assets"));
            Assert.True(run.StepUntil(() => Status("Language").Contains("stopped: ", StringComparison.Ordinal)), Status("Language"));
        }
        finally { Directory.Delete(user, true); }
    }
}
