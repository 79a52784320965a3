/*
 * Runs AlphaTween frame by frame on a headless engine, on a CanvasGroup and on a graphic without
 * one. StepFrames supplies the time and Time.TimeScale decides whether scaled tweens advance, so
 * the results do not depend on the real clock.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class AlphaTweenTests
{
    public AlphaTweenTests() => EngineRuntime.StartHeadless();

    [Fact]
    public void Tweens_a_group_forward_and_back_on_unscaled_time_even_when_paused()
    {
        var canvas = UIFactory.Canvas();
        var group = UIFactory.Object("Logo", canvas.GameObject).GameObject.AddComponent<CanvasGroup>();
        var done = 0;
        Time.TimeScale = 0;
        var tween = AlphaTween.Start(group, 0, 1, 0.5f, ignoreTimeScale: true, onFinished: () => done++);
        Assert.Equal(0f, group.Alpha);

        // Three frames cover 0.3 s of 0.5 s, at most about 0.6 if the fade is linear; the wide
        // range allows for a late first step.
        EngineRuntime.StepFrames(3, 0.1);
        Assert.InRange(group.Alpha, 0.15f, 0.65f);
        EngineRuntime.StepFrames(10, 0.1);
        Assert.Equal((1f, 1, false), (group.Alpha, done, tween.IsPlaying));

        tween.PlayReverse();
        EngineRuntime.StepFrames(10, 0.1);
        // onFinished runs again for the reverse run, so the count reaches 2.
        Assert.Equal((0f, 2), (group.Alpha, done));
    }

    [Fact]
    public void Scaled_time_waits_for_the_game_clock_and_a_graphic_without_group_fades_its_colour()
    {
        var canvas = UIFactory.Canvas();
        var image = UIFactory.Panel(canvas.GameObject, "P", Color.Red);
        var tween = image.GameObject.AddComponent<AlphaTween>();
        tween.From = 1;
        tween.To = 0;
        tween.Duration = 1;
        tween.IgnoreTimeScale = false;
        tween.PlayForward();
        Time.TimeScale = 0;
        // Half a second of frames passes, but scaled time stands still and alpha stays at 1.
        EngineRuntime.StepFrames(5, 0.1);
        Assert.Equal(1f, image.Color.A);
        Time.TimeScale = 1;
        EngineRuntime.StepFrames(20, 0.1);
        // Only alpha changes; the red of the panel is kept.
        Assert.Equal(new Color(1, 0, 0, 0), image.Color);
    }
}
