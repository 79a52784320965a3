using Engine.UI;

namespace Engine.Desktop;

/// <summary>One font of the fallback chain.</summary>
public sealed class FontFace
{
    internal FontFace(string name, string path, OpenTypeFont font)
    {
        Name = name;
        Path = path;
        Font = font;
    }

    public string Name { get; }

    public string Path { get; }

    public OpenTypeFont Font { get; }

    /// <summary>Ascender over the em.</summary>
    public float AscentPerEm => (float)Font.Ascender / Font.UnitsPerEm;

    /// <summary>Ascender to descender over the em (Raylib sizes fonts by this height).</summary>
    public float HeightPerEm => (float)(Font.Ascender - Font.Descender) / Font.UnitsPerEm;

    public float LinePerEm => (float)(Font.Ascender - Font.Descender + Font.LineGap) / Font.UnitsPerEm;

    public float Advance(int codePoint, float pixelSize) => (float)Font.AdvanceUnits(codePoint) / Font.UnitsPerEm * pixelSize;

    public override string ToString() => $"{Name} ({Path})";
}

/// <summary>
/// The fonts text is drawn with, tried per code point in order: the Korean face of Noto Sans CJK
/// (taken out of the Debian collection file), NanumGothic, DejaVu Sans, Symbola (emoji, in the
/// text's colour). A missing font is one
/// warning naming its Debian package; text then falls back to the next font, and a code point
/// no font has is drawn as a box.
/// </summary>
public sealed class FontSet : ITextMetrics
{
    /// <summary>A font the chain looks for: file names (first found wins), package, what it is for.</summary>
    public sealed record Spec(string Name, string[] FileNames, string Package, string Purpose, Func<OpenTypeFont, bool>? Pick = null);

    public static readonly IReadOnlyList<Spec> Chain = new[]
    {
        new Spec("Noto Sans CJK KR", new[] { "NotoSansCJK-Regular.ttc", "NotoSansCJKkr-Regular.otf", "NotoSansKR-Regular.otf" },
            "fonts-noto-cjk", "Korean, Japanese and Chinese text", IsKoreanFace),
        new Spec("NanumGothic", new[] { "NanumGothic.ttf" }, "fonts-nanum", "Korean text"),
        new Spec("DejaVu Sans", new[] { "DejaVuSans.ttf" }, "fonts-dejavu-core", "Latin and Arabic text"),
        new Spec("Symbola", new[] { "Symbola_hint.ttf", "Symbola.ttf" }, "fonts-symbola", "emoji, drawn in one colour"),
    };

    /// <summary>Width of the box drawn for a code point no font has, in ems.</summary>
    public const float MissingAdvancePerEm = 0.6f;

    private readonly Dictionary<int, FontFace?> _resolved = new();

    private FontSet(List<FontFace> faces, List<string> warnings)
    {
        Faces = faces;
        Warnings = warnings;
    }

    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>The warnings logged while loading (one per missing or unreadable font).</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>Folders searched for fonts: <c>GALVOR_FONT_DIRS</c> (":"-separated) when set, else the system's.</summary>
    public static IReadOnlyList<string> DefaultSearchDirs()
    {
        var env = Environment.GetEnvironmentVariable("GALVOR_FONT_DIRS");
        if (!string.IsNullOrEmpty(env)) return env.Split(':', StringSplitOptions.RemoveEmptyEntries);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var list = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        if (!string.IsNullOrEmpty(dataHome)) list.Add(System.IO.Path.Combine(dataHome, "fonts"));
        if (!string.IsNullOrEmpty(home))
        {
            list.Add(System.IO.Path.Combine(home, ".local/share/fonts"));
            list.Add(System.IO.Path.Combine(home, ".fonts"));
        }
        return list;
    }

    /// <summary>Finds and reads the chain's fonts. Never throws for a missing or damaged font.</summary>
    public static FontSet Load(IReadOnlyList<string>? searchDirs = null)
    {
        searchDirs ??= DefaultSearchDirs();
        var files = IndexFiles(searchDirs);
        var faces = new List<FontFace>();
        var warnings = new List<string>();
        foreach (var wanted in Chain)
        {
            var path = wanted.FileNames.Select(n => files.GetValueOrDefault(n)).FirstOrDefault(p => p != null);
            if (path == null)
            {
                warnings.Add($"Font {wanted.Name} ({wanted.Purpose}) not found under {string.Join(", ", searchDirs)}: install the Debian package {wanted.Package}; text falls back to the next font");
                continue;
            }
            try
            {
                var font = OpenTypeFont.Load(File.ReadAllBytes(path), wanted.Pick);
                faces.Add(new FontFace(wanted.Name, path, font));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
            {
                warnings.Add($"Font {wanted.Name} at {path} could not be read ({ex.Message}): reinstall the Debian package {wanted.Package}; text falls back to the next font");
            }
        }
        foreach (var w in warnings) Log.Warning(w);
        return new FontSet(faces, warnings);
    }

    private static Dictionary<string, string> IndexFiles(IEnumerable<string> dirs)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in dirs)
        {
            if (!System.IO.Directory.Exists(dir)) continue;
            IEnumerable<string> found;
            try
            {
                found = System.IO.Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true });
                foreach (var f in found.OrderBy(f => f, StringComparer.Ordinal)) map.TryAdd(System.IO.Path.GetFileName(f), f);
            }
            catch (IOException) { }
        }
        return map;
    }

    /// <summary>The Korean member of a CJK collection ("Noto Sans CJK KR", not the monospaced one).</summary>
    public static bool IsKoreanFace(OpenTypeFont f) =>
        f.Names.Any(n => n.EndsWith(" KR", StringComparison.Ordinal) || n.Contains(" KR ", StringComparison.Ordinal))
        && !f.Names.Any(n => n.Contains("Mono", StringComparison.Ordinal));

    /// <summary>The first font of the chain that has the code point, or null.</summary>
    public FontFace? Resolve(int codePoint)
    {
        if (_resolved.TryGetValue(codePoint, out var face)) return face;
        face = Faces.FirstOrDefault(f => f.Font.HasGlyph(codePoint));
        _resolved[codePoint] = face;
        return face;
    }

    private FontFace? Primary => Faces.Count > 0 ? Faces[0] : null;

    public float Advance(int codePoint, float pixelSize)
    {
        var face = Resolve(codePoint);
        return face != null ? face.Advance(codePoint, pixelSize) : MissingAdvancePerEm * pixelSize;
    }

    public float Ascent(float pixelSize) => (Primary?.AscentPerEm ?? 0.9f) * pixelSize;

    public float LineHeight(float pixelSize) => (Primary?.LinePerEm ?? 1.2f) * pixelSize;
}
