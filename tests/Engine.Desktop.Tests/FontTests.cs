/*
 * Checks how font files are opened and how the set of fonts picks a face for each character. Two
 * tests read the installed Debian fonts and are skipped without them; the other two make their own
 * damaged input and run anywhere. OpenTypeFont is tested on raw bytes, FontSet on folders and on
 * the order in which its faces are tried.
 */
using Engine.Desktop;
using Game.Desktop;

namespace Engine.Desktop.Tests;

public sealed class FontTests
{
    [FontFact]
    public void The_korean_face_comes_out_of_the_collection_as_a_standalone_font()
    {
        var collection = File.ReadAllBytes(Fonts.NotoCjk);
        // The predicate chooses the face; without one, as further down, the first face of the
        // collection is loaded.
        var kr = OpenTypeFont.Load(collection, FontSet.IsKoreanFace);
        Assert.Contains("Noto Sans CJK KR", kr.Names);
        Assert.Equal(".otf", kr.FileType);
        Assert.True(kr.Data.Length < collection.Length);

        // The extracted bytes open on their own (no collection header) and keep the face.
        var again = OpenTypeFont.Load(kr.Data);
        Assert.Equal(kr.Names, again.Names);
        foreach (var cp in "한국어日本語简体繁體Ａ".EnumerateRunes()) Assert.True(again.HasGlyph(cp.Value), $"U+{cp.Value:X4}");
        // Compares widths within one font: a Hangul syllable must be wider than a narrow Latin
        // letter, so the widths were not lost or made uniform by the extraction.
        Assert.True(again.AdvanceUnits('한') > again.AdvanceUnits('i'));

        // Another face of the same collection really is different (Japanese is the first).
        var first = OpenTypeFont.Load(collection);
        Assert.DoesNotContain("Noto Sans CJK KR", first.Names);
    }

    [FontFact]
    public void Every_character_of_the_test_scene_has_a_font_and_the_chain_goes_in_order()
    {
        var fonts = FontSet.Load();
        Assert.Empty(fonts.Warnings);
        // The order is part of the contract, because a character found in several faces is taken
        // from the earliest one.
        Assert.Equal(new[] { "Noto Sans CJK KR", "NanumGothic", "DejaVu Sans", "Symbola" }, fonts.Faces.Select(f => f.Name));
        foreach (var (script, text, _) in DesktopTestScene.Lines)
            foreach (var r in Engine.UI.RichText.Strip(text).EnumerateRunes())
                Assert.True(fonts.Resolve(r.Value) != null, $"{script}: no font for U+{r.Value:X4}");
        Assert.Equal("Noto Sans CJK KR", fonts.Resolve('가')!.Name);
        Assert.Equal("DejaVu Sans", fonts.Resolve('ب')!.Name); // Arabic comes from DejaVu
        // Passed as a number because this code point lies above U+FFFF and does not fit in one
        // char.
        Assert.Equal("Symbola", fonts.Resolve(0x1F381)!.Name); // 🎁: emoji from Symbola
        // A private-use code point that none of the four faces covers: the answer is null, not an
        // exception.
        Assert.Null(fonts.Resolve(0x10FFFD));
    }

    [Fact]
    public void Missing_or_damaged_fonts_are_warnings_and_text_still_measures()
    {
        using var dir = new TempDir();
        // The file is present but only 13 bytes long, so its warning must say "reinstall" where
        // the absent fonts say "install".
        File.WriteAllBytes(Path.Combine(dir.Path, "NanumGothic.ttf"), new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3, 4, 5, 6, 7 });
        var fonts = FontSet.Load(new[] { dir.Path });
        Assert.Empty(fonts.Faces);
        // Assert.Collection checks count and order: exactly four warnings, in the order of the
        // font chain.
        Assert.Collection(fonts.Warnings,
            w => Assert.Contains("install the Debian package fonts-noto-cjk", w),
            w => Assert.Contains("reinstall the Debian package fonts-nanum", w),
            w => Assert.Contains("install the Debian package fonts-dejavu-core", w),
            w => Assert.Contains("install the Debian package fonts-symbola", w));
        Assert.Null(fonts.Resolve('A'));
        // Without a face the width is a fixed share of the font size, so layout still gets a
        // usable number.
        Assert.Equal(FontSet.MissingAdvancePerEm * 20, fonts.Advance('A', 20));
        Assert.True(fonts.LineHeight(10) > 0);
    }

    [Fact]
    public void A_truncated_collection_is_refused_cleanly()
    {
        // Sixteen bytes that start with the collection tag and then break off. The loader must
        // report InvalidDataException itself and not let an index error escape.
        var bytes = "ttcf"u8.ToArray().Concat(new byte[] { 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0xFF, 0xFF }).ToArray();
        Assert.Throws<InvalidDataException>(() => OpenTypeFont.Load(bytes));
    }
}
