using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI with Raylib: rectangles, sprites (PNG uploaded on first use) and text through
/// the font chain, one <see cref="GlyphAtlas"/> per font that keeps every glyph drawn so far and
/// grows when text needs code points it lacks.
/// </summary>
public sealed class DesktopRenderer : IUIRenderer, IDisposable
{
    /// <summary>Glyphs are rasterised at this em size and scaled (with mipmaps) when drawn.</summary>
    public const int AtlasEmSize = 48;

    private static readonly object BadTexture = new();

    private readonly Dictionary<FontFace, GlyphAtlas> _atlases = new();
    private readonly Dictionary<FontFace, List<int>> _pending = new();
    private readonly HashSet<FontFace> _failed = new();
    private readonly List<Engine.Texture2D> _textures = new();
    private bool _warnedMissing;

    public DesktopRenderer(FontSet fonts) => Fonts = fonts;

    public FontSet Fonts { get; }

    /// <summary>How many times glyphs were rasterised into an atlas (for the benchmark's report).</summary>
    public int AtlasBuilds => _atlases.Values.Sum(a => a.Builds);

    public void FillRect(Rect rect, Engine.Color color, float cornerRadius)
    {
        var c = Convert(color);
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        var min = MathF.Min(rect.Width, rect.Height);
        if (cornerRadius > 0.5f && min > 0) Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2 * cornerRadius / min), 8, c);
        else Raylib.DrawRectangleRec(r, c);
    }

    public void DrawSprite(Sprite sprite, Rect rect, Engine.Color tint, Border slice, float sliceScale)
    {
        if (Upload(sprite.Texture) is not { } tex) return;
        var src = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        var dst = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (slice.IsZero)
        {
            Raylib.DrawTexturePro(tex, src, dst, System.Numerics.Vector2.Zero, 0, Convert(tint));
            return;
        }
        var info = new NPatchInfo
        {
            Source = src,
            Left = (int)slice.Left,
            Top = (int)slice.Top,
            Right = (int)slice.Right,
            Bottom = (int)slice.Bottom,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(tex, info, dst, System.Numerics.Vector2.Zero, 0, Convert(tint));
    }

    public void DrawText(string text, Engine.Vector2 baseline, float pixelSize, Engine.Color color, bool bold, bool italic)
    {
        Prepare(text);
        var c = Convert(color);
        var x = baseline.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            var face = Fonts.Resolve(cp);
            if (face == null)
            {
                var w = FontSet.MissingAdvancePerEm * pixelSize;
                if (!char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)))
                {
                    Raylib.DrawRectangleLinesEx(new Rectangle(x + w * 0.1f, baseline.Y - pixelSize * 0.75f, w * 0.8f, pixelSize * 0.85f), MathF.Max(1, pixelSize / 14), c);
                    WarnMissing(cp);
                }
                x += w;
                continue;
            }
            if (cp != ' ' && _atlases.TryGetValue(face, out var atlas) && atlas.Ready && atlas.TryGet(cp, out var glyph) && glyph.HasInk)
            {
                var k = pixelSize / AtlasEmSize;
                var src = glyph.Source;
                var p = GlyphAtlas.Padding;
                var srcRec = new Rectangle(src.X - p, src.Y - p, src.Width + 2 * p, src.Height + 2 * p);
                var top = baseline.Y - face.AscentPerEm * pixelSize;
                var dst = new Rectangle(x + (glyph.OffsetX - p) * k, top + (glyph.OffsetY - p) * k, srcRec.Width * k, srcRec.Height * k);
                Raylib.DrawTexturePro(atlas.Texture, srcRec, dst, System.Numerics.Vector2.Zero, 0, c);
                if (bold) Raylib.DrawTexturePro(atlas.Texture, srcRec, dst with { X = dst.X + MathF.Max(1, pixelSize / 24) }, System.Numerics.Vector2.Zero, 0, c);
            }
            x += face.Advance(cp, pixelSize);
        }
    }

    /// <summary>Makes sure every font atlas holds the glyphs of <paramref name="text"/>; rebuilds those that grew.</summary>
    public void Prepare(string text)
    {
        Add(text);
        RebuildDirty();
    }

    /// <summary>Notes the glyphs of a text without rebuilding yet (collect a frame's texts, then <see cref="RebuildDirty"/>).</summary>
    public void Add(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 0x20) continue;
            var face = Fonts.Resolve(cp);
            if (face == null) continue;
            if (_atlases.TryGetValue(face, out var atlas) && atlas.Contains(cp)) continue;
            if (!_pending.TryGetValue(face, out var list)) _pending[face] = list = new List<int>();
            if (!list.Contains(cp)) list.Add(cp);
        }
    }

    /// <summary>Puts the glyphs noted since the last call into their atlases and uploads what changed.</summary>
    public void RebuildDirty()
    {
        if (_pending.Count == 0) return;
        foreach (var (face, cps) in _pending)
        {
            if (_failed.Contains(face)) continue;
            if (!_atlases.TryGetValue(face, out var atlas))
                _atlases[face] = atlas = new GlyphAtlas(face.Font.Data, BaseSize(face));
            atlas.Add(cps);
            // Draws queued with the old atlas texture must go out before it changes.
            Rlgl.DrawRenderBatchActive();
            if (!atlas.Upload())
            {
                _failed.Add(face);
                Log.Warning($"Text: Raylib could not build the glyph atlas of {face.Name}; its text is not drawn");
            }
        }
        _pending.Clear();
    }

    /// <summary>The pixel height (ascender to descender) the atlas of a font is rasterised at.</summary>
    public static int BaseSize(FontFace face) => (int)MathF.Round(AtlasEmSize * face.HeightPerEm);

    /// <summary>Code points in the atlas of a font (empty when it has none yet).</summary>
    public IReadOnlyCollection<int> AtlasCodePoints(FontFace face) =>
        _atlases.TryGetValue(face, out var a) ? a.CodePoints : Array.Empty<int>();

    /// <summary>The atlas of a font, or null before its first text.</summary>
    public GlyphAtlas? AtlasOf(FontFace face) => _atlases.GetValueOrDefault(face);

    private void WarnMissing(int cp)
    {
        if (_warnedMissing) return;
        _warnedMissing = true;
        Log.Warning($"Text: no font has U+{cp:X4} (nor, maybe, some other characters); such characters are drawn as boxes");
    }

    private RTexture? Upload(Engine.Texture2D texture)
    {
        switch (texture.BackendHandle)
        {
            case RTexture t: return t;
            case { } o when ReferenceEquals(o, BadTexture): return null;
        }
        if (texture.Png.Length == 0)
        {
            texture.BackendHandle = BadTexture;
            return null;
        }
        var image = Raylib.LoadImageFromMemory(".png", texture.Png);
        if (image.Width == 0)
        {
            Log.Warning($"Image: '{texture.Name}' is not a readable PNG");
            texture.BackendHandle = BadTexture;
            return null;
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        texture.BackendHandle = tex;
        _textures.Add(texture);
        return tex;
    }

    private static RColor Convert(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        foreach (var t in _textures)
            if (t.BackendHandle is RTexture tex)
            {
                Raylib.UnloadTexture(tex);
                t.BackendHandle = null;
            }
        _textures.Clear();
    }
}
