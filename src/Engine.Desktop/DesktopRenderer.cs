using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI with Raylib: rectangles, sprites (PNG uploaded on first use) and text through
/// the font chain, one <see cref="GlyphAtlas"/> per font that keeps every glyph drawn so far and
/// grows when text needs code points it lacks. Every font's glyphs and the white block that
/// rectangles are drawn with share one texture, so a frame of panels, buttons and text in any
/// script goes out in few draw calls (a sprite's own texture still starts a new one). A run of
/// text is turned into quads once per text, size and weight and reused.
/// </summary>
public sealed class DesktopRenderer : IUIRenderer, IDisposable
{
    /// <summary>Glyphs are rasterised at this em size and scaled (with mipmaps) when drawn.</summary>
    public const int AtlasEmSize = 48;

    private static readonly object BadTexture = new();

    private readonly Dictionary<FontFace, GlyphAtlas> _atlases = new();
    private readonly AtlasTexture _pages = new(512, 256);
    private readonly Rectangle _whiteRect;
    private bool _shapesBound, _uploadFailed;
    private readonly Dictionary<FontFace, List<int>> _pending = new();
    private readonly HashSet<FontFace> _failed = new();
    private readonly List<Engine.Texture2D> _textures = new();
    private bool _warnedMissing;

    public DesktopRenderer(FontSet fonts)
    {
        Fonts = fonts;
        // A white block for shapes, sampled in a 2×2 middle: shapes stretch it, so filtering and
        // mipmaps only ever see white (a larger box would make thin corner triangles minify it).
        var (x, y) = _pages.Reserve(32, 32);
        unsafe { _pages.Write(x, y, 32, 32, null); }
        _whiteRect = new Rectangle(x + 15, y + 15, 2, 2);
    }

    public FontSet Fonts { get; }

    /// <summary>How many times glyphs were rasterised into an atlas (for the benchmark's report).</summary>
    public int AtlasBuilds => _atlases.Values.Sum(a => a.Builds);

    /// <summary>How many times the shared glyph texture was uploaded.</summary>
    public int AtlasUploads => _pages.Uploads;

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
        var run = RunOf(text, pixelSize, bold);
        var c = Convert(color);
        var origin = System.Numerics.Vector2.Zero;
        foreach (ref readonly var q in run.Quads.AsSpan())
        {
            var dst = new Rectangle(baseline.X + q.Dest.X, baseline.Y + q.Dest.Y, q.Dest.Width, q.Dest.Height);
            if (q.Atlas == null)
            {
                Raylib.DrawRectangleLinesEx(dst, MathF.Max(1, pixelSize / 14), c);
                continue;
            }
            Raylib.DrawTexturePro(q.Atlas.Texture, q.Source, dst, origin, 0, c);
        }
    }

    /// <summary>One quad of a laid-out run: an atlas box (or, without atlas, the box of a missing glyph) and where it goes from the run's baseline origin.</summary>
    private readonly record struct Quad(GlyphAtlas? Atlas, Rectangle Source, Rectangle Dest);

    private sealed record GlyphRun(Quad[] Quads, float Width);

    private readonly record struct RunKey(string Text, float PixelSize, bool Bold);

    private const int MaxCachedRuns = 4096;

    private readonly Dictionary<RunKey, GlyphRun> _runs = new();

    /// <summary>How many runs were turned into quads (each text, size and weight once while cached).</summary>
    public int RunsLaidOut { get; private set; }

    /// <summary>
    /// A run of text as quads, built once per text, size and weight and kept while every glyph it
    /// needs is in its atlas (a run built before its atlas was ready is built again next time).
    /// The steps: the text's code points (<see cref="CodePointsOf"/>, where shaping belongs),
    /// then per code point its font, its atlas box and its advance.
    /// </summary>
    private GlyphRun RunOf(string text, float pixelSize, bool bold)
    {
        var key = new RunKey(text, pixelSize, bold);
        if (_runs.TryGetValue(key, out var cached)) return cached;
        Prepare(text);
        var quads = new List<Quad>(text.Length * (bold ? 2 : 1));
        var complete = true;
        var x = 0f;
        var k = pixelSize / AtlasEmSize;
        var p = GlyphAtlas.Padding;
        foreach (var cp in CodePointsOf(text))
        {
            var face = Fonts.Resolve(cp);
            if (face == null)
            {
                var w = FontSet.MissingAdvancePerEm * pixelSize;
                if (!char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)))
                {
                    quads.Add(new Quad(null, default, new Rectangle(x + w * 0.1f, -pixelSize * 0.75f, w * 0.8f, pixelSize * 0.85f)));
                    WarnMissing(cp);
                }
                x += w;
                continue;
            }
            if (cp != ' ' && _atlases.TryGetValue(face, out var atlas))
            {
                if (!atlas.Ready || !atlas.TryGet(cp, out var glyph)) complete = false;
                else if (glyph.HasInk)
                {
                    var src = glyph.Source;
                    var srcRec = new Rectangle(src.X - p, src.Y - p, src.Width + 2 * p, src.Height + 2 * p);
                    var top = -face.AscentPerEm * pixelSize;
                    var dst = new Rectangle(x + (glyph.OffsetX - p) * k, top + (glyph.OffsetY - p) * k, srcRec.Width * k, srcRec.Height * k);
                    quads.Add(new Quad(atlas, srcRec, dst));
                    if (bold) quads.Add(new Quad(atlas, srcRec, dst with { X = dst.X + MathF.Max(1, pixelSize / 24) }));
                }
            }
            else if (cp != ' ' && !_failed.Contains(face))
            {
                complete = false;
            }
            x += face.Advance(cp, pixelSize);
        }
        var run = new GlyphRun(quads.ToArray(), x);
        RunsLaidOut++;
        if (complete)
        {
            if (_runs.Count >= MaxCachedRuns) _runs.Clear();
            _runs[key] = run;
        }
        return run;
    }

    /// <summary>
    /// The code points a text is drawn with, in drawing order. Text shaping (joined forms, right
    /// to left) goes here, before the glyphs are looked up.
    /// </summary>
    private static IEnumerable<int> CodePointsOf(string text)
    {
        foreach (var rune in text.EnumerateRunes()) yield return rune.Value;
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
        if (_complete.Contains(text)) return;
        var complete = true;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 0x20) continue;
            var face = Fonts.Resolve(cp);
            if (face == null) continue;
            if (_atlases.TryGetValue(face, out var atlas) && atlas.Contains(cp)) continue;
            if (!_pending.TryGetValue(face, out var list)) _pending[face] = list = new List<int>();
            if (!list.Contains(cp)) list.Add(cp);
            complete = false;
        }
        if (complete)
        {
            // Every glyph is in its atlas: later frames skip this text at once.
            if (_complete.Count >= MaxCachedRuns) _complete.Clear();
            _complete.Add(text);
        }
    }

    private readonly HashSet<string> _complete = new(StringComparer.Ordinal);

    /// <summary>Puts the glyphs noted since the last call into their atlases and uploads what changed.</summary>
    public void RebuildDirty()
    {
        foreach (var (face, cps) in _pending)
        {
            if (_failed.Contains(face)) continue;
            if (!_atlases.TryGetValue(face, out var atlas))
                _atlases[face] = atlas = new GlyphAtlas(face.Font.Data, BaseSize(face), _pages);
            atlas.Add(cps);
        }
        _pending.Clear();
        if ((_pages.Ready && _shapesBound) || _uploadFailed) return;
        // Draws queued with the old texture must go out before it changes.
        Rlgl.DrawRenderBatchActive();
        if (!_pages.Upload())
        {
            _uploadFailed = true;
            foreach (var face in _atlases.Keys) _failed.Add(face);
            if (_shapesBound) Raylib.SetShapesTexture(default, default);
            _shapesBound = false;
            Log.Warning("Text: Raylib could not upload the glyph atlas; text is not drawn");
            return;
        }
        // Rectangles draw with the white block of the same texture (the texture may be new after growing).
        Raylib.SetShapesTexture(_pages.Texture, _whiteRect);
        _shapesBound = true;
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
        if (_shapesBound) Raylib.SetShapesTexture(default, default);
        _shapesBound = false;
        _pages.Dispose();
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
