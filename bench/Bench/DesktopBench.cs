using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Desktop;
using Engine.UI;

namespace Bench;

/// <summary>
/// The window in software GL: time to open it and draw the first frame; frame time and frames per
/// second of 300 widgets with 2,000 characters of mixed-script text, against the same widgets
/// with the text removed, every frame drawn and presented (the window leaves out frames that look
/// like the last one; the idle benchmark measures that). Needs a display (run under xvfb-run);
/// without one it says so and skips.
/// </summary>
public sealed class DesktopBench : IBenchmark
{
    public string Name => "desktop";

    private const int Widgets = 300;
    private const int TextChars = 2000;
    private const int WarmupFrames = 30;
    private const int MeasuredFrames = 300;

    public void Run(Report report)
    {
        if (!DisplayCheck.TryFind(out var problem))
        {
            report.Line("skipped: " + problem);
            return;
        }
        EngineRuntime.Start();
        var open = Stopwatch.StartNew();
        var window = DesktopWindow.Open(new DesktopWindowOptions { Title = "bench", TargetFrameRate = 0, Audio = false, RedrawUnchanged = true });
        var canvas = Build(withText: true);
        EngineRuntime.Step();
        open.Stop();
        report.Line($"open window and draw the first frame (with text, atlases built): {open.Elapsed.TotalMilliseconds:0.0} ms");

        var withText = Measure();
        GameObject.DestroyImmediate(canvas.GameObject);
        Build(withText: false);
        var without = Measure();

        report.Figure("desktop-text", $"{Widgets} widgets with {TextChars:N0} mixed-script characters vs without text, software GL", withText * 1000, without * 1000, "ms", GoalKind.RatioAtMost, 1.3);
        report.Line($"frames per second: {1 / withText:0} with text, {1 / without:0} without; glyph batches rasterised: {window.Renderer.AtlasBuilds}, atlas uploads: {window.Renderer.AtlasUploads}, runs laid out: {window.Renderer.RunsLaidOut}");
        EngineRuntime.Shutdown();
    }

    private static double Measure()
    {
        for (var i = 0; i < WarmupFrames; i++) EngineRuntime.Step();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++) EngineRuntime.Step();
        return sw.Elapsed.TotalSeconds / MeasuredFrames;
    }

    /// <summary>300 widgets in a grid (panels, buttons, toggles, images); with text: 2,000 characters in labels.</summary>
    private static Canvas Build(bool withText)
    {
        var canvas = UIFactory.Canvas("Bench");
        var root = canvas.GameObject;
        var sprite = new Sprite("s", new Texture2D("s", Png.Encode(new RgbaImage(16, 16, Enumerable.Repeat((byte)200, 16 * 16 * 4).ToArray()))));
        const int cols = 12;
        for (var i = 0; i < Widgets; i++)
        {
            RectTransform rt;
            switch (i % 4)
            {
                case 0: rt = UIFactory.Panel(root, "P" + i, new Color(0.8f, 0.85f, 0.9f), 3).RectTransform; break;
                case 1: rt = UIFactory.Button(root, "B" + i, withText ? "OK" : "", fontSize: 8).RectTransform; break;
                case 2: rt = UIFactory.Toggle(root, "T" + i, withText ? "on" : "", i % 8 == 2, fontSize: 8).RectTransform; break;
                default: rt = UIFactory.Image(root, "I" + i, sprite).RectTransform; break;
            }
            rt.Place(new Vector2(0, 1), new Vector2(28, 18), new Vector2(2 + i % cols * 30, -2 - i / cols * 20), new Vector2(0, 1));
        }
        if (withText)
        {
            // Text already on the widgets counts towards the total.
            var used = Widgets / 4 * ("OK".Length + "on".Length);
            var text = MixedText(TextChars - used);
            const int labels = 20;
            var per = text.Length / labels;
            for (var i = 0; i < labels; i++)
            {
                var chunk = i == labels - 1 ? text[(i * per)..] : text.Substring(i * per, per);
                var l = UIFactory.Label(root, "L" + i, chunk, 9, Color.Black);
                l.RectTransform.Place(new Vector2(0, 1), new Vector2(356, 24), new Vector2(2, -510 - i * 6), new Vector2(0, 1));
                l.WordWrap = false;
            }
        }
        return canvas;
    }

    private static string MixedText(int length)
    {
        string[] parts = { "전체 동의하고 시작하기 ", "すべてに同意して始める ", "全部同意并开始 ", "全部同意並開始 ", "Accept all and play ", "مرحبا " };
        var sb = new StringBuilder();
        for (var i = 0; sb.Length < length; i++) sb.Append(parts[i % parts.Length]);
        return sb.ToString(0, length);
    }
}
