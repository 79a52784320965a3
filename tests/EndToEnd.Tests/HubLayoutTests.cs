/*
 * Drives a headless game run to the Intro hub and checks its layout by geometry, comparing the
 * screen rectangles of buttons, panels and status lines. Both tests first wait for a log line or
 * label showing that the asynchronous start-up data has arrived, since the texts being measured
 * depend on it. They then press menu buttons, let frames pass so the hub can react, and read the
 * result from named scene objects. The second test also reaches into the hub component by
 * reflection to set status texts that normal play would not produce.
 */
using Engine;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>The Intro hub as a player sees it: every menu button reachable with any panel open, status lines named and apart.</summary>
public class HubLayoutTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one spanning X 0
    /// to 10 and one spanning 10 to 20 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static void Press(GameRun run, string name)
    {
        run.PressWhenReady(name);
        // The condition is never met, so the call just lets up to three frames pass and its false
        // result is ignored.
        run.StepUntil(() => false, maxFrames: 3);
    }

    [Theory]
    [InlineData("JA_TEXT")]
    [InlineData("AR_TEXT")]
    public void The_push_panels_status_stays_inside_its_box_and_clear_of_the_button_after_a_push_and_a_reminder(string language)
    {
        var device = new Device.DeviceOptions { Push = new Device.PushOptions { Messages = ["오늘의 보상이 도착했어요"], MessageDelayFrames = 5 } };
        using var run = new GameRun(device: device);
        Assert.True(run.RunToIntro(), "did not reach Intro");
        // Waiting for "1 received" puts the full push summary in place before the language
        // changes, so the box is measured with the registration and the message both counted.
        Assert.True(run.StepUntil(() => run.Log.Has("[Intro] Push: push on · night off · token registered · 1 received"), 900), "no registration or no push");
        Press(run, "Menu_Language");
        Press(run, "Lang_" + language);
        Press(run, "Menu_Push");
        Press(run, "ScheduleReminder");
        var detail = GameObject.Find("PushDetail")!.GetComponent<Label>()!;
        Assert.Contains("\n", detail.Text, StringComparison.Ordinal); // the reminder's line below the summary
        // Half a unit of slack absorbs rounding in the text measurement.
        Assert.True(detail.PreferredHeight <= detail.RectTransform.Size.Y + 0.5f, $"PushDetail needs {detail.PreferredHeight} of its {detail.RectTransform.Size.Y} at size {detail.FontSize}");
        var button = GameObject.Find("ScheduleReminder")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.False(Overlap(detail.RectTransform.ScreenRect, button), "PushDetail covers the reminder button");
    }

    [Fact]
    public void Every_section_panel_leaves_the_whole_menu_visible_and_status_lines_name_their_section_without_overlapping()
    {
        using var run = new GameRun();
        Assert.True(run.RunToIntro(), "did not reach Intro");
        Assert.True(run.StepUntil(() => GameObject.Find("Status_Language")?.GetComponent<Label>()?.Text.Contains("한국어", StringComparison.Ordinal) == true), "the tables did not load");
        var buttons = GameObject.Find("Menu")!.Children.Select(c => c.GetComponent<Button>()!).ToList();
        Assert.True(buttons.Count >= 8, "few menu buttons: " + buttons.Count);
        // The "is var r" pattern matches any value; it is there to name the rectangle inside the
        // expression. The limits are the 360 by 640 portrait screen.
        Assert.All(buttons, b => Assert.True(b.RectTransform.ScreenRect is var r && r.X >= 0 && r.XMax <= 360 && r.YMax <= 640, b.GameObject.Name + " is off-screen"));

        foreach (var open in buttons)
        {
            // Panels are opened one after another without closing the last, and each is compared
            // with the whole menu, including the button that opened it.
            open.Press();
            run.StepUntil(() => false, maxFrames: 1);
            var panel = GameObject.Find("SectionPanel")!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.All(buttons, b => Assert.False(Overlap(panel, b.RectTransform.ScreenRect), $"the panel of {open.GameObject.Name} covers {b.GameObject.Name}"));
        }

        // A line long enough to wrap pushes the next one down instead of running into it.
        const string failure = "sign-in failed: GVRESULT : NETWORK_ERROR, Message : Cannot connect to destination host, StatusCode : 0 · consent ✓";
        // The hub is found by type name and called by reflection, so renaming IntroHub, SetStatus
        // or GetStatus still compiles and fails here at run time.
        var hub = GameObject.Find("IntroView")!.Components.Single(c => c.GetType().Name == "IntroHub");
        hub.GetType().GetMethod("SetStatus", [typeof(string), typeof(string)])!.Invoke(hub, ["Account", failure]);
        // GetStatus gives back the bare text, without the coloured section name that the label
        // puts before it.
        Assert.Equal(failure, hub.GetType().GetMethod("GetStatus")!.Invoke(hub, ["Account"]));
        var lines = GameObject.Find("StatusBoard")!.Children.Select(c => c.GetComponent<Label>()!).ToList();
        Assert.True(lines.Count >= 7, "few status lines: " + lines.Count);
        foreach (var line in lines)
        {
            // Cuts the prefix off the object name: "Status_Chat" gives "Chat", which then leads to
            // the button "Menu_Chat".
            var section = line.GameObject.Name["Status_".Length..];
            // The name as the menu shows it ("Servers" has no menu button: its name in the current language).
            var name = GameObject.Find("Menu_" + section)?.GetComponent<Button>()?.Label?.Text ?? (section == "Servers" ? "서버" : section);
            Assert.StartsWith("<color=#FFE082>" + name + "</color>  ", line.Text, StringComparison.Ordinal);
            Assert.True(line.RectTransform.Size.Y >= line.PreferredHeight - 0.5f, line.GameObject.Name + " is cut off");
        }
        // Starting j at i + 1 compares each pair once and no line with itself; seven lines make 21
        // pairs.
        for (var i = 0; i < lines.Count; i++)
            for (var j = i + 1; j < lines.Count; j++)
                Assert.False(Overlap(lines[i].RectTransform.ScreenRect, lines[j].RectTransform.ScreenRect), $"{lines[i].GameObject.Name} overlaps {lines[j].GameObject.Name}");

        // A server's words on the board are shown as written, beside the section's coloured name.
        const string hostile = "stopped: <size=40><color=red>FREE GEMS</color></size>";
        hub.GetType().GetMethod("SetStatus", [typeof(string), typeof(string)])!.Invoke(hub, ["Account", hostile]);
        var account = GameObject.Find("Status_Account")!.GetComponent<Label>()!;
        // The first run is the coloured section name. The remaining runs are joined, and TrimStart
        // drops the two separating spaces, so what is left must equal the text with its tags still
        // readable.
        Assert.Equal(hostile, string.Concat(account.Runs.Skip(1).Select(r => r.Text)).TrimStart());
        // A size tag taken as markup would give a run of size 40 instead of the label's 12.
        Assert.All(account.Runs, r => Assert.Equal(12, r.Size));

        // The back key closes the open panel; with none open it changes nothing.
        var frame = GameObject.Find("SectionPanel")!;
        buttons[0].Press();
        run.StepUntil(() => false, maxFrames: 1);
        Assert.True(frame.ActiveSelf);
        Input.SimulateBackKey();
        run.StepUntil(() => false, maxFrames: 1);
        Assert.False(frame.ActiveSelf, "the back key left the panel open");
        Input.SimulateBackKey();
        run.StepUntil(() => false, maxFrames: 1);
        Assert.True(run.InIntro);
    }
}
