using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// One texture that glyphs of any number of fonts (and a white block that shapes are drawn
/// with) are packed into, so text of every script and the rectangles around it draw with one
/// texture: no texture switch, so no new draw call, between a button and its label. Boxes are
/// handed out in rows from the top, left to right, and never taken back; when it is full the
/// texture grows (double height, then double width) keeping every box where it was. The
/// pixels stay on the CPU side too, so growing re-uploads without rasterising again.
/// </summary>
public sealed class AtlasTexture : IDisposable
{
    /// <summary>Empty pixels around each box, so filtering and mipmaps do not bleed between boxes.</summary>
    public const int Padding = 4;

    private const int MaxSide = 8192;

    private byte[] _pixels; // gray-alpha, two bytes a pixel
    private int _penX = Padding, _penY = Padding, _rowHeight;
    private RTexture _texture;
    private bool _uploaded, _stale = true, _sizeChanged;

    public AtlasTexture(int width = 256, int height = 128)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 2];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>True once the texture exists and holds every box written.</summary>
    public bool Ready => _uploaded && !_stale;

    public RTexture Texture => _texture;

    /// <summary>How many times the texture was uploaded (each growth or batch of new glyphs once).</summary>
    public int Uploads { get; private set; }

    public byte AlphaAt(int x, int y) => _pixels[(y * Width + x) * 2 + 1];

    /// <summary>A free box of w×h (plus padding); grows the texture until there is one.</summary>
    public (int X, int Y) Reserve(int w, int h)
    {
        while (true)
        {
            if (_penX + w + Padding > Width)
            {
                _penX = Padding;
                _penY += _rowHeight + Padding * 2;
                _rowHeight = 0;
            }
            if (w + 2 * Padding <= Width && _penY + h + Padding <= Height)
            {
                var at = (_penX, _penY);
                _penX += w + Padding * 2;
                _rowHeight = Math.Max(_rowHeight, h);
                return at;
            }
            Grow(w + 2 * Padding > Width);
        }
    }

    /// <summary>Writes a box of alpha values (white ink) at a place <see cref="Reserve"/> gave.</summary>
    public unsafe void Write(int x, int y, int w, int h, byte* alpha)
    {
        for (var row = 0; row < h; row++)
        {
            var dst = ((y + row) * Width + x) * 2;
            for (var col = 0; col < w; col++)
            {
                _pixels[dst++] = 255;
                _pixels[dst++] = alpha == null ? (byte)255 : alpha[row * w + col];
            }
        }
        _stale = true;
    }

    private void Grow(bool wider)
    {
        var (nw, nh) = wider || Height >= Width * 2 ? (Width * 2, Height) : (Width, Height * 2);
        if (nw > MaxSide || nh > MaxSide) throw new InvalidOperationException($"the glyph atlas would exceed {MaxSide} pixels");
        var next = new byte[nw * nh * 2];
        for (var y = 0; y < Height; y++) Array.Copy(_pixels, y * Width * 2, next, y * nw * 2, Width * 2);
        if (nw != Width && _penY > Padding)
        {
            // A wider texture: the rows placed so far stay; new boxes continue on a fresh row.
            _penX = Padding;
            _penY += _rowHeight + Padding * 2;
            _rowHeight = 0;
        }
        _pixels = next;
        Width = nw;
        Height = nh;
        _sizeChanged = true;
        _stale = true;
    }

    /// <summary>
    /// Brings the texture up to date (needs the window). Flush queued draws first when the
    /// texture may already be in use this frame.
    /// </summary>
    public unsafe bool Upload()
    {
        if (Ready) return true;
        if (_uploaded && _sizeChanged)
        {
            Raylib.UnloadTexture(_texture);
            _uploaded = false;
        }
        if (!_uploaded)
        {
            fixed (byte* p = _pixels)
            {
                var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                _texture = Raylib.LoadTextureFromImage(image);
            }
            if (_texture.Id == 0) return false;
            _uploaded = true;
        }
        else
        {
            fixed (byte* p = _pixels) Raylib.UpdateTexture(_texture, p);
        }
        Raylib.GenTextureMipmaps(ref _texture);
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        _stale = false;
        _sizeChanged = false;
        Uploads++;
        return true;
    }

    public void Dispose()
    {
        if (_uploaded) Raylib.UnloadTexture(_texture);
        _uploaded = false;
    }
}

/// <summary>
/// The glyphs of one font rasterised at one size, packed into an <see cref="AtlasTexture"/>
/// (its own, or one shared with other fonts). Glyphs are added as text needs them and never
/// removed.
///
/// Raylib's own atlas builder sizes its image from the glyph count and silently leaves out
/// glyphs that do not fit (a label with few, wide glyphs lost its "W"); this packer never drops
/// a glyph: the texture grows until the glyph fits.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Where a glyph sits in the texture and how it is placed against the pen.</summary>
    public readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, bool HasInk);

    public const int Padding = AtlasTexture.Padding;

    private readonly byte[] _fontData;
    private readonly Dictionary<int, Glyph> _glyphs = new();

    /// <param name="fontData">The font file.</param>
    /// <param name="baseSize">Pixel height (ascender to descender) glyphs are rasterised at.</param>
    /// <param name="texture">The texture to pack into; a new one of its own when null.</param>
    public GlyphAtlas(byte[] fontData, int baseSize, AtlasTexture? texture = null)
    {
        _fontData = fontData;
        BaseSize = baseSize;
        Pages = texture ?? new AtlasTexture();
    }

    public int BaseSize { get; }

    public AtlasTexture Pages { get; }

    public int Width => Pages.Width;

    public int Height => Pages.Height;

    public int Count => _glyphs.Count;

    /// <summary>How many times glyphs were rasterised (one batch per call of <see cref="Add"/> that found new ones).</summary>
    public int Builds { get; private set; }

    public bool Ready => Pages.Ready;

    public RTexture Texture => Pages.Texture;

    public bool Contains(int codePoint) => _glyphs.ContainsKey(codePoint);

    public bool TryGet(int codePoint, out Glyph glyph) => _glyphs.TryGetValue(codePoint, out glyph);

    public IReadOnlyCollection<int> CodePoints => _glyphs.Keys;

    public byte AlphaAt(int x, int y) => Pages.AlphaAt(x, y);

    /// <summary>Pixels with any ink inside a glyph's source box.</summary>
    public int InkPixels(int codePoint)
    {
        if (!_glyphs.TryGetValue(codePoint, out var g)) return 0;
        var n = 0;
        for (var y = (int)g.Source.Y; y < (int)(g.Source.Y + g.Source.Height); y++)
            for (var x = (int)g.Source.X; x < (int)(g.Source.X + g.Source.Width); x++)
                if (AlphaAt(x, y) > 0) n++;
        return n;
    }

    /// <summary>Rasterises the code points not yet in the atlas and packs them. Gives how many were new.</summary>
    public unsafe int Add(IReadOnlyCollection<int> codePoints)
    {
        var missing = new List<int>();
        foreach (var cp in codePoints)
            if (!_glyphs.ContainsKey(cp) && !missing.Contains(cp)) missing.Add(cp);
        if (missing.Count == 0) return 0;
        var cps = missing.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = _fontData)
        fixed (int* list = cps)
            infos = Raylib.LoadFontData(data, _fontData.Length, BaseSize, list, cps.Length, FontType.Default);
        if (infos == null)
        {
            // The font could not be read: note the code points as glyphs without ink so they are not retried each frame.
            foreach (var cp in cps) _glyphs[cp] = new Glyph(default, 0, 0, false);
            return cps.Length;
        }
        try
        {
            // Tall glyphs first makes fuller rows; the order of the atlas does not matter to drawing.
            var order = Enumerable.Range(0, cps.Length).OrderByDescending(i => infos[i].Image.Height).ToArray();
            foreach (var i in order) Place(infos[i]);
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        Builds++;
        return cps.Length;
    }

    private unsafe void Place(GlyphInfo info)
    {
        var img = info.Image;
        var w = img.Data == null ? 0 : img.Width;
        var h = img.Data == null ? 0 : img.Height;
        var hasInk = false;
        var src = (byte*)img.Data;
        for (var k = 0; k < w * h && !hasInk; k++) hasInk = src[k] != 0;
        if (!hasInk)
        {
            _glyphs[info.Value] = new Glyph(default, info.OffsetX, info.OffsetY, false);
            return;
        }
        var (x, y) = Pages.Reserve(w, h);
        Pages.Write(x, y, w, h, src);
        _glyphs[info.Value] = new Glyph(new Rectangle(x, y, w, h), info.OffsetX, info.OffsetY, true);
    }
}
