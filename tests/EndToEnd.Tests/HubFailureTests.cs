/*
 * Starts the game in-process through GameRun with some or all servers failing, steps frames until
 * a section settles, then compares its final wording. Status reads the label on the board, which
 * may be in the player's language, while Logged takes the section's newest log line and strips its
 * prefix, so "[Intro] Push: x" gives "x". Tests about stored content first make an online start in
 * the same user folder and dispose it before the second start, because the engine state behind
 * GameRun is static. Each of those tests owns its folder and deletes it at the end.
 */
using Engine;
using Engine.UI;
using Sandbox;

namespace EndToEnd.Tests;

/// <summary>Servers that do not answer: the Intro sections settle on a short, readable line instead of waiting or dumping exception texts.</summary>
public class HubFailureTests
{
    /// <summary>
    /// Gives an empty string while the object or its label does not exist, so it can be polled from
    /// the first frame on.
    /// </summary>
    private static string Status(string section) => GameObject.Find("Status_" + section)?.GetComponent<Label>()?.Text ?? "";

    /// <summary>The section's last status line as logged, in English whatever the board's language.</summary>
    private static string Logged(GameRun run, string section) =>
        run.Log.Lines.LastOrDefault(l => l.Message.StartsWith("[Intro] " + section + ": ", StringComparison.Ordinal)).Message?["[Intro] ".Length..][(section.Length + 2)..] ?? "";

    [Fact]
    public void A_dropped_sign_in_and_asset_manifest_end_in_short_status_lines()
    {
        // The callback runs after the sandbox is attached and before the first scene loads, so the
        // faults are in place before the launch scene can send a request.
        using var run = new GameRun(beforeStart: r =>
        {
            r.Sandbox.Faults.Set(SandboxRole.Platform, "/api/v1/login/guest/getLoginToken", Fault.Drop());
            r.Sandbox.Faults.Set(SandboxRole.Asset, "/Android/assetVersion.json", Fault.Drop());
        });
        Assert.True(run.RunToIntro(), "did not reach Intro");
        // The wait looks for a fragment and the next assertion checks the full ending, so a wrong
        // wording fails with a text comparison and not as a timeout.
        Assert.True(run.StepUntil(() => Status("Account").Contains("sign-in failed", StringComparison.Ordinal)), Status("Account"));
        Assert.EndsWith("sign-in failed: the server does not answer (NETWORK_ERROR) · consent ✓", Status("Account"), StringComparison.Ordinal);
        Assert.True(run.StepUntil(() => Status("Assets").Contains("does not answer", StringComparison.Ordinal)), Status("Assets"));
        Assert.EndsWith("the asset server does not answer; content not shown (tried again next start)", Status("Assets"), StringComparison.Ordinal);
        // No tables came, so the Language line is English only.
        Assert.True(run.StepUntil(() => Logged(run, "Language").Contains("did not download", StringComparison.Ordinal)), Logged(run, "Language"));
        // The match stops at the opening bracket, which leaves the error detail after it free to
        // vary.
        Assert.StartsWith("the asset manifest did not download: the server does not answer (", Logged(run, "Language"), StringComparison.Ordinal);
        // Takes the last part of a line joined by " · ". There is no wait of its own: Push must
        // have settled by the time the Language line has.
        Assert.Equal("token not registered: the server does not answer (NETWORK_ERROR)", Logged(run, "Push").Split(" · ")[^1]);
    }

    [Fact]
    public void With_nothing_reachable_after_an_online_start_push_chat_and_language_say_in_the_players_language_that_the_server_does_not_answer()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            // The block ends this run before the next one starts. GameRun deletes only folders it
            // created itself, so the one passed in survives with what this start stored.
            using (var online = new GameRun(user))
            {
                Assert.True(online.RunToIntro(), "did not reach Intro");
                // Both waits matter: the content must be stored and the token registered before
                // the servers go away, or the later lines would describe a first start.
                Assert.True(online.StepUntil(() => Logged(online, "Assets").EndsWith("content shown", StringComparison.Ordinal)), Logged(online, "Assets"));
                Assert.True(online.StepUntil(() => Logged(online, "Push").EndsWith("token registered", StringComparison.Ordinal)), Logged(online, "Push"));
            }
            // Without the sandbox, the probe and publisher addresses point at a closed loopback
            // port, so this covers the loss of every server and not of a single request.
            using var run = new GameRun(user, sandbox: false);
            Assert.True(run.RunToIntro(), "did not reach Intro");
            Assert.True(run.StepUntil(() => Logged(run, "Account").Contains("sign-in failed", StringComparison.Ordinal)), Logged(run, "Account"));
            Assert.True(run.StepUntil(() => Logged(run, "Servers").StartsWith("no list", StringComparison.Ordinal)), Logged(run, "Servers"));
            Press(run, "Menu_Chat");
            Press(run, "Chat_Connect");
            // The condition is never true, so this only runs ten frames, about 0.17 s of fake
            // time, for Chat to write its answer. The false result is expected and ignored.
            run.StepUntil(() => false, maxFrames: 10);

            // The log in English, the board in the player's language (Korean).
            Assert.EndsWith(" · stored tables: the asset server does not answer", Logged(run, "Language"), StringComparison.Ordinal);
            Assert.EndsWith(" · 저장된 표: 에셋 서버가 응답하지 않음", Status("Language"), StringComparison.Ordinal);
            Assert.EndsWith(" · token not registered: the server does not answer (NETWORK_ERROR)", Logged(run, "Push"), StringComparison.Ordinal);
            Assert.EndsWith(" · 토큰 미등록: 서버가 응답하지 않음 (NETWORK_ERROR)", Status("Push"), StringComparison.Ordinal);
            Assert.Equal("no game server: the server does not answer (NETWORK_ERROR)", Logged(run, "Chat"));
            Assert.EndsWith("게임 서버 없음: 서버가 응답하지 않음 (NETWORK_ERROR)", Status("Chat"), StringComparison.Ordinal);
        }
        finally { Directory.Delete(user, true); }
    }

    [Fact]
    public void A_file_in_place_of_the_patch_folder_is_removed_and_the_content_fetched_again()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            // The file must exist before the start, since it takes the very name the game needs
            // for its folder.
            File.WriteAllText(Path.Combine(user, "_patch"), "a file where the patch folder goes");
            using var run = new GameRun(user);
            Assert.True(run.RunToIntro(), "did not reach Intro");
            Assert.True(run.StepUntil(() => Logged(run, "Assets").EndsWith("content shown", StringComparison.Ordinal)), Logged(run, "Assets"));
            Assert.Contains(" · damaged and fetched again: _patch was a file · content shown", Logged(run, "Assets"), StringComparison.Ordinal);
            // A null dictionary compares as false here, so the wait covers both tables not yet
            // loaded and tables that are empty.
            Assert.True(run.StepUntil(() => GVFramework.LocalizationAPI.LocalizationDataDic?.Count > 0), Status("Language"));
            // Directory.Exists is false for a file, so this shows that the file gave way to a real
            // folder.
            Assert.True(Directory.Exists(Path.Combine(user, "_patch")));
        }
        finally { Directory.Delete(user, true); }
    }

    /// <summary>
    /// Presses at once, without waiting for the button or checking that it is interactable, so
    /// callers need it on screen already. The three frames afterwards let the effects of the press
    /// show before the caller asserts.
    /// </summary>
    private static void Press(GameRun run, string button)
    {
        var b = GameObject.Find(button)?.GetComponent<Button>();
        Assert.True(b != null, "no button " + button);
        b!.Press();
        run.StepUntil(() => false, maxFrames: 3);
    }

    [Fact]
    public void Without_the_asset_server_a_later_start_shows_the_stored_content_and_the_panel_its_scene_every_time_it_opens()
    {
        var user = GameRun.NewUserFolder();
        try
        {
            using (var online = new GameRun(user))
            {
                Assert.True(online.RunToIntro(), "did not reach Intro");
                Assert.True(online.StepUntil(() => Logged(online, "Assets").EndsWith("content shown", StringComparison.Ordinal)), Logged(online, "Assets"));
            }
            // Each GameRun attaches its own sandbox, so the fault applies to this start only. It
            // drops just the manifest request; sign-in and the other servers still answer.
            using var run = new GameRun(user, beforeStart: r => r.Sandbox.Faults.Set(SandboxRole.Asset, "/Android/assetVersion.json", Fault.Drop()));
            Assert.True(run.RunToIntro(), "did not reach Intro");
            Assert.True(run.StepUntil(() => Logged(run, "Assets").EndsWith("content shown", StringComparison.Ordinal)), Logged(run, "Assets"));
            Assert.EndsWith("offline: the asset server does not answer, stored content · content shown", Logged(run, "Assets"), StringComparison.Ordinal);
            Assert.True(run.StepUntil(() => GVFramework.LocalizationAPI.LocalizationDataDic?.Count > 0), Status("Language"));

            GameObject? room = null;
            for (var i = 0; i < 2; i++)
            {
                Press(run, "Menu_Assets");
                // Looked up on the first opening only. The second pass therefore checks that the
                // same object is shown again after being hidden, and a newly built copy would not
                // satisfy it.
                room ??= GameObject.Find("PuzzleRoom");
                Assert.True(room is { ActiveSelf: true }, "the scene's strip is not shown, opening " + (i + 1));
                Press(run, "PanelClose");
                Assert.False(room!.ActiveSelf);
            }
        }
        finally { Directory.Delete(user, true); }
    }
}
