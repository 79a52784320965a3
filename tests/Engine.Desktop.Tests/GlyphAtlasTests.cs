/*
 * Checks that glyph atlases hold every character they are given, each in a box of its own, and
 * that growing one keeps the glyphs already there. The first test splits a text by resolved font
 * face, builds one atlas per face and inspects every box; the second starts from a tiny atlas and
 * forces it to grow. Both share one lazily loaded FontSet.
 */
using Engine.Desktop;
using Game.Desktop;
using Game.Launch;

namespace Engine.Desktop.Tests;

public sealed class GlyphAtlasTests
{
    /// <summary>
    /// Loaded once, when a test first needs it, and then shared by every text case.
    /// </summary>
    private static readonly Lazy<FontSet> Set = new(() => FontSet.Load());

    /// <summary>Texts the game draws: labels with few, wide glyphs lost glyphs in an atlas sized by glyph count.</summary>
    public static TheoryData<string> Texts()
    {
        var data = new TheoryData<string> { "BRIGHTWELL", "QUILL STUDIO", "W", "WWWWMMMM@@", LaunchScenes.NoticeTitle, LaunchScenes.NoticeText, LaunchScenes.OkText };
        foreach (var (_, text, _) in DesktopTestScene.Lines) data.Add(Engine.UI.RichText.Strip(text));
        return data;
    }

    [FontTheory]
    [MemberData(nameof(Texts))]
    public void Every_code_point_of_a_text_has_ink_in_its_own_box(string text)
    {
        var atlases = new Dictionary<FontFace, GlyphAtlas>();
        // An atlas draws from a single face, so characters are grouped by the face that resolves
        // them. Control characters such as line breaks are dropped, and characters no font has
        // gather under a null key, which the assertion below rejects.
        foreach (var group in text.EnumerateRunes().Select(r => r.Value).Where(cp => cp >= 0x20).GroupBy(cp => Set.Value.Resolve(cp)))
        {
            Assert.NotNull(group.Key);
            var atlas = new GlyphAtlas(group.Key!.Font.Data, DesktopRenderer.BaseSize(group.Key));
            // Repeated characters are passed on as they are. The atlas must list each only once,
            // or the overlap check would find a box colliding with itself.
            atlas.Add(group.ToArray());
            atlases[group.Key] = atlas;
        }
        foreach (var (face, atlas) in atlases)
        {
            var boxes = new List<(int Cp, Raylib_cs.Rectangle Box)>();
            foreach (var cp in atlas.CodePoints)
            {
                Assert.True(atlas.TryGet(cp, out var g));
                // The clamp keeps large code points from wrapping in the cast: U+10020 would
                // otherwise turn into U+0020, a space, and skip the ink check.
                if (char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)))
                {
                    Assert.False(g.HasInk, $"U+{cp:X4} in {face.Name}");
                    continue;
                }
                Assert.True(g.HasInk && atlas.InkPixels(cp) > 0, $"U+{cp:X4} ({char.ConvertFromUtf32(cp)}) has no ink in the atlas of {face.Name}");
                Assert.True(g.Source.X >= GlyphAtlas.Padding && g.Source.Y >= GlyphAtlas.Padding
                    && g.Source.X + g.Source.Width <= atlas.Width && g.Source.Y + g.Source.Height <= atlas.Height, $"U+{cp:X4} outside the atlas");
                boxes.Add((cp, g.Source));
            }
            for (var i = 0; i < boxes.Count; i++)
                for (var j = i + 1; j < boxes.Count; j++)
                {
                    var (a, b) = (boxes[i].Box, boxes[j].Box);
                    // Strict comparisons, so boxes that only touch are fine: one covering 0 to 10
                    // and one starting at 10 do not overlap.
                    var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                    Assert.False(overlap, $"U+{boxes[i].Cp:X4} and U+{boxes[j].Cp:X4} share atlas pixels");
                }
        }
    }

    [FontFact]
    public void A_growing_atlas_keeps_the_glyphs_it_had()
    {
        var face = Set.Value.Resolve('W')!;
        // Starts at 64x64, too small for the characters added later, so the second Add has to
        // enlarge it.
        var atlas = new GlyphAtlas(face.Font.Data, DesktopRenderer.BaseSize(face), new AtlasTexture(64, 64));
        atlas.Add(new[] { (int)'W' });
        atlas.TryGet('W', out var before);
        var ink = atlas.InkPixels('W');
        // The 94 printable ASCII characters from 0x21 to 0x7E plus 14 Hangul syllables. W is among
        // them again, so this also covers adding a glyph the atlas already has.
        var all = Enumerable.Range(0x21, 0x5E).Concat("가나다라마바사아자차카타파하".Select(c => (int)c)).ToArray();
        atlas.Add(all);
        Assert.True(atlas.Width > 64 || atlas.Height > 64);
        atlas.TryGet('W', out var after);
        Assert.Equal(before.Source, after.Source);
        Assert.Equal(ink, atlas.InkPixels('W'));
        foreach (var cp in all) Assert.True(atlas.InkPixels(cp) > 0, $"U+{cp:X4}");
        // Adding what it has is free.
        var builds = atlas.Builds;
        // Both characters are already present, so nothing is added and the build counter stays
        // where it was.
        Assert.Equal(0, atlas.Add(new[] { (int)'W', 'A' }));
        Assert.Equal(builds, atlas.Builds);
    }
}
