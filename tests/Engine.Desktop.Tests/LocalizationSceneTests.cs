using Engine.UI;
using Game.Desktop;

namespace Engine.Desktop.Tests;

/// <summary>Texts set by the localization binders, drawn in a real window: Korean, Japanese, and Arabic joined right to left.</summary>
public sealed class LocalizationSceneTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static bool[] Ink(RgbaImage img, Rect r)
    {
        var mask = new bool[(int)r.Width * (int)r.Height];
        for (var y = 0; y < (int)r.Height; y++)
            for (var x = 0; x < (int)r.Width; x++)
            {
                var p = img[(int)r.X + x, (int)r.Y + y];
                mask[y * (int)r.Width + x] = p.R < 160 && p.G < 160 && p.B < 160;
            }
        return mask;
    }

    [DisplayFact]
    public void Binders_show_korean_japanese_and_arabic_and_arabic_is_drawn_joined()
    {
        var png = Path.Combine(_dir.Path, "localization.png");
        var run = GameHost.Run(["--scene", LocalizationTestScene.Name, "--screenshot", png, "--frames", "10"]);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("localization-test: 안녕하세요 퍼즐 마을 | こんにちは パズルの町 | " + LocalizationTestScene.Arabic, run.All);
        Assert.DoesNotContain("no font has", run.All);

        var shot = Png.Decode(File.ReadAllBytes(png));
        var counts = new Dictionary<string, int>();
        foreach (var (name, rect) in new[] { ("Korean", LocalizationTestScene.KoreanRect), ("Japanese", LocalizationTestScene.JapaneseRect), ("Arabic", LocalizationTestScene.ArabicRect), ("isolated", LocalizationTestScene.IsolatedRect) })
        {
            counts[name] = Ink(shot, rect).Count(b => b);
            Assert.True(counts[name] > 300, $"{name}: almost nothing drawn ({counts[name]} pixels)");
        }

        // Joined forms are other glyphs than the isolated ones: the two lines differ in most of their ink.
        var joined = Ink(shot, LocalizationTestScene.ArabicRect);
        var isolated = Ink(shot, LocalizationTestScene.IsolatedRect);
        var differ = joined.Zip(isolated).Count(t => t.First != t.Second);
        Assert.True(differ > counts["Arabic"] / 2, $"the Arabic line looks like its isolated letters ({differ} of {counts["Arabic"]} pixels differ)");

        // Right to left and right-aligned: the ink reaches the right end of the line's box, not the left.
        var r = LocalizationTestScene.ArabicRect;
        int Column(int x) => Enumerable.Range(0, (int)r.Height).Count(y => joined[y * (int)r.Width + x]);
        Assert.True(Enumerable.Range((int)r.Width - 30, 25).Sum(Column) > 0, "no ink at the right end of the Arabic line");
        Assert.Equal(0, Enumerable.Range(0, 20).Sum(Column));

        // The wider isolated letters still fit their box: nothing left of it.
        var i = LocalizationTestScene.IsolatedRect;
        Assert.DoesNotContain(true, Ink(shot, new Rect(0, i.Y, i.X, i.Height)));
    }
}
