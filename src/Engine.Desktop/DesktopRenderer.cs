using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI with Raylib: rectangles, sprites (PNG uploaded on first use) and text through
/// the font chain, one glyph atlas per font holding the code points drawn so far. An atlas is
/// rebuilt when text needs code points it lacks.
/// </summary>
public sealed class DesktopRenderer : IUIRenderer, IDisposable
{
    /// <summary>Glyphs are rasterised at this em size and scaled (with mipmaps) when drawn.</summary>
    public const int AtlasEmSize = 48;

    private sealed class Atlas
    {
        public readonly HashSet<int> CodePoints = new();
        public Font Font;
        public bool Loaded;
        public bool Dirty;
    }

    private static readonly object BadTexture = new();

    private readonly Dictionary<FontFace, Atlas> _atlases = new();
    private readonly List<Engine.Texture2D> _textures = new();
    private bool _warnedMissing;

    public DesktopRenderer(FontSet fonts) => Fonts = fonts;

    public FontSet Fonts { get; }

    /// <summary>How many times an atlas was rebuilt (for the benchmark's report).</summary>
    public int AtlasBuilds { get; private set; }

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
            var atlas = _atlases[face];
            if (cp != ' ' && atlas.Loaded)
            {
                var size = pixelSize * face.HeightPerEm;
                var pos = new System.Numerics.Vector2(x, baseline.Y - face.AscentPerEm * pixelSize);
                Raylib.DrawTextCodepoint(atlas.Font, cp, pos, size, c);
                if (bold) Raylib.DrawTextCodepoint(atlas.Font, cp, pos with { X = pos.X + MathF.Max(1, pixelSize / 24) }, size, c);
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
            if (!_atlases.TryGetValue(face, out var atlas)) _atlases[face] = atlas = new Atlas();
            if (atlas.CodePoints.Add(cp)) atlas.Dirty = true;
        }
    }

    public void RebuildDirty()
    {
        foreach (var (face, atlas) in _atlases)
        {
            if (!atlas.Dirty) continue;
            atlas.Dirty = false;
            // Draws queued with the old atlas texture must go out before it is freed.
            Rlgl.DrawRenderBatchActive();
            if (atlas.Loaded) Raylib.UnloadFont(atlas.Font);
            var cps = atlas.CodePoints.OrderBy(c => c).ToArray();
            var font = Raylib.LoadFontFromMemory(face.Font.FileType, face.Font.Data, (int)MathF.Round(AtlasEmSize * face.HeightPerEm), cps, cps.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                atlas.Loaded = false;
                Log.Warning($"Text: Raylib could not build the glyph atlas of {face.Name}; its text is not drawn");
                continue;
            }
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            atlas.Font = font;
            atlas.Loaded = true;
            AtlasBuilds++;
        }
    }

    /// <summary>Code points in the atlas of a font (empty when it has none yet).</summary>
    public IReadOnlyCollection<int> AtlasCodePoints(FontFace face) =>
        _atlases.TryGetValue(face, out var a) ? a.CodePoints : Array.Empty<int>();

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
        foreach (var a in _atlases.Values)
            if (a.Loaded) Raylib.UnloadFont(a.Font);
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
