/*
 * Tests the input script, which replays clicks, keys, waits and screenshot requests by frame
 * number, and the PNG encoder and decoder. The script is parsed and then driven frame by frame in
 * a headless engine, so no window is needed. The PNG test works purely in memory.
 */
using Engine.Desktop;
using Engine.UI;

namespace Engine.Desktop.Tests;

public sealed class InputScriptAndPngTests
{
    [Fact]
    public void Input_scripts_parse_events_and_reject_bad_lines()
    {
        // Also covers a comment, a blank line, an upper-case action and a Windows line ending;
        // none of them may disturb the parsed steps.
        var s = InputScript.Parse("# comment\n\n3 click 10.5 20\n4 BACK\n5 move 1 2\r\n");
        Assert.Equal(new[] { (3, "click", new Vector2(10.5f, 20)), (4, "back", default), (5, "move", new Vector2(1, 2)) },
            s.Steps.Select(x => (x.Frame, x.Action, x.Position)));
    }

    [Fact]
    public void A_tap_waits_for_its_object_a_wait_for_the_log_and_the_script_frames_stand_still_while_held()
    {
        EngineRuntime.StartHeadless();
        try
        {
            var s = InputScript.Parse("1 tap Later Button\n3 shot one.png\n4 wait [Intro] ready now\n6 shot two.png\n7 waitnext go\n8 shot three.png\n");
            Assert.Equal(("tap", "Later Button"), (s.Steps[0].Action, s.Steps[0].Text));
            var clicks = new List<int>();
            var shots = new List<(int, string)>();
            Button? button = null;
            // Each held frame moves the later steps back by one. The tap for frame 1 succeeds in
            // frame 4, a shift of 3, so the shot for 3 falls in 6. The wait for 4 starts in 7 and
            // ends in 9, a shift of 5, so 6 becomes 11. "waitnext" for 7 starts in 12 and ends in
            // 14, a shift of 7, so 8 becomes 15.
            for (var frame = 1; frame <= 16 && !s.Done; frame++)
            {
                if (frame == 3)
                {
                    // The lambda captures the loop variable itself, so it records the frame in
                    // which the click arrives, not frame 3.
                    button = UIFactory.Button(UIFactory.Canvas().GameObject, "Later Button", "later", () => clicks.Add(frame));
                    button.Interactable = false; // there, but not yet to be tapped
                }
                if (frame == 4) button!.Interactable = true;
                if (frame == 5) Log.Info("[Intro] go"); // before the step ahead of "waitnext": does not count
                if (frame == 9) Log.Info("[Intro] ready now");
                if (frame == 14) Log.Info("[Intro] go");
                // Runs after the button and log changes above, so a step can react to them in the
                // same frame.
                s.Apply(frame);
                if (s.TakeScreenshotRequest() is { } shot) shots.Add((frame, shot));
                EngineRuntime.StepFrames(1);
            }
            // The tap held three frames (no object, then a disabled one), the wait two, "waitnext" two more.
            Assert.Equal([4], clicks);
            Assert.Equal([(6, "one.png"), (11, "two.png"), (15, "three.png")], shots);
            Assert.True(s.Done);
        }
        finally
        {
            // The engine is process-wide state and must be shut down even when an assertion fails,
            // or later tests would inherit it.
            EngineRuntime.Shutdown();
        }
    }

    [Theory]
    [InlineData("2 tap", "expected")]
    [InlineData("2 wait", "expected")]
    [InlineData("0 back", "frame number")]
    [InlineData("x back", "frame number")]
    [InlineData("2", "action is missing")]
    [InlineData("2 click 1", "expected")]
    [InlineData("2 click a b", "numbers")]
    [InlineData("2 fly 1 2", "expected")]
    public void Bad_script_lines_name_the_line(string line, string message)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("1 back\n" + line));
        Assert.Contains("line 2", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Png_round_trips_and_reads_its_own_size()
    {
        // Width and height differ, so swapping them would show, and the last pixel's alpha of 4
        // shows that transparency survives.
        var img = new RgbaImage(3, 2);
        img[0, 0] = (255, 0, 0, 255);
        img[2, 1] = (1, 2, 3, 4);
        var bytes = Png.Encode(img);
        Assert.Equal((3, 2), Texture2D.ReadPngSize(bytes));
        var back = Png.Decode(bytes);
        Assert.Equal(img.Pixels, back.Pixels);
        // Twenty bytes hold the signature, the first chunk's length and type, and the width, but
        // no height.
        Assert.Throws<InvalidDataException>(() => Png.Decode(bytes[..20]));
    }
}
