/*
 * Reads a font's bytes directly, big-endian, at offsets taken from its table directory. Load
 * checks the input, Directory turns the table records into offsets and lengths, and the private
 * constructor then reads metrics, names and cmap up front, so later lookups only read. A lookup
 * goes from code point to a sorted range, to a glyph index, to an advance. Faces of a collection
 * are parsed in place until one is accepted; ExtractFace then rebuilds that face and it is parsed
 * again from its own bytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// The few parts of a TrueType/OpenType font the text layer needs: names, which code points it
/// covers (cmap), advances (hmtx) and vertical metrics (hhea). Also takes single faces out of a
/// font collection (.ttc), which Raylib cannot open.
/// </summary>
public sealed class OpenTypeFont
{
    /// <summary>
    /// While Load is still choosing a face this is the whole collection; in the font it returns for
    /// a collection, just the rebuilt face.
    /// </summary>
    private readonly byte[] _data;
    /// <summary>
    /// Offsets count from the start of _data, also for a face that sits inside a collection.
    /// </summary>
    private readonly Dictionary<string, (int Offset, int Length)> _tables;
    /// <summary>
    /// Sorted by Start for the binary search in GlyphIndex. For Kind 12, A is the glyph of Start;
    /// for Kind 4, A is unused and Seg is the segment's index in the file, which the sort would
    /// otherwise lose.
    /// </summary>
    private readonly List<(uint Start, uint End, int Kind, uint A, int Seg)> _ranges = new();
    private int _cmapOffset;
    private int _cmapFormat;
    private readonly ushort[] _advances;

    /// <summary>
    /// The two assignments must come first, because Table, U16, ReadNames and ReadCmap all read
    /// these fields.
    /// </summary>
    private OpenTypeFont(byte[] data, Dictionary<string, (int, int)> tables)
    {
        _data = data;
        _tables = tables;
        var head = Table("head");
        UnitsPerEm = U16(head.Offset + 18);
        var hhea = Table("hhea");
        // The cast to short restores the sign: a stored 0xFF38 becomes -200, the usual form of a
        // descender.
        Ascender = (short)U16(hhea.Offset + 4);
        Descender = (short)U16(hhea.Offset + 6);
        LineGap = (short)U16(hhea.Offset + 8);
        var metrics = U16(hhea.Offset + 34);
        var hmtx = Table("hmtx");
        // Keeps at least one entry, so AdvanceUnits has something to index even when the font
        // declares no metrics.
        _advances = new ushort[Math.Max(1, (int)metrics)];
        // Records are four bytes, the advance and then a side bearing that is skipped. Entries
        // beyond the end of the file stay 0.
        for (var i = 0; i < metrics && hmtx.Offset + i * 4 + 2 <= _data.Length; i++) _advances[i] = U16(hmtx.Offset + i * 4);
        Names = ReadNames();
        ReadCmap();
    }

    /// <summary>The font file as a standalone font (for a collection member, rebuilt without the collection).</summary>
    public byte[] Data => _data;

    /// <summary>
    /// Divisor that turns font units into a size: an advance of 1024 with 2048 units per em is 10
    /// pixels at size 20.
    /// </summary>
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>"ttf" or "otf" (CFF outlines), as Raylib wants the file type.</summary>
    public string FileType => _tables.ContainsKey("CFF ") ? ".otf" : ".ttf";

    /// <summary>Family and full names (name ids 1, 4 and 16).</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>
    /// The first kept record in file order, so it may be a family name or a full name.
    /// </summary>
    public string DisplayName => Names.FirstOrDefault() ?? "(unnamed)";

    /// <summary>Opens a font file; for a collection, the first face that <paramref name="pick"/> accepts.</summary>
    public static OpenTypeFont Load(byte[] file, Func<OpenTypeFont, bool>? pick = null)
    {
        if (file.Length < 12) throw new InvalidDataException("not a font file");
        if (Encoding.ASCII.GetString(file, 0, 4) == "ttcf")
        {
            // A count above int.MaxValue turns negative in the cast and is refused below; the
            // upper limit also keeps count * 4 from overflowing.
            var count = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
            if (count <= 0 || count > 256 || 12 + count * 4 > file.Length) throw new InvalidDataException("damaged font collection");
            for (var i = 0; i < count; i++)
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + i * 4));
                // Read the face in place; copy it out only once it is the one wanted.
                var face = new OpenTypeFont(file, Directory(file, offset));
                if (pick != null && !pick(face)) continue;
                // Table offsets change in the rebuilt file, so the directory has to be read again
                // from the new array instead of reusing the face's.
                var single = ExtractFace(file, offset);
                return new OpenTypeFont(single, Directory(single, 0));
            }
            throw new InvalidDataException("no matching face in the font collection");
        }
        var font = new OpenTypeFont(file, Directory(file, 0));
        // A single font has no other face to fall back on, so a refusal by pick is an error here
        // too.
        if (pick != null && !pick(font)) throw new InvalidDataException("the font does not match");
        return font;
    }

    /// <summary>
    /// Rebuilds one face of a collection as a standalone font: the face's table directory with
    /// its tables copied after it (collection offsets are from the start of the collection).
    /// </summary>
    public static byte[] ExtractFace(byte[] collection, int faceOffset)
    {
        var span = collection.AsSpan();
        if (faceOffset < 0 || faceOffset + 12 > span.Length) throw new InvalidDataException("face offset out of range");
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(span[(faceOffset + 4)..]);
        // A 12-byte header followed by one 16-byte record per table.
        var dirLength = 12 + numTables * 16;
        if (faceOffset + dirLength > span.Length) throw new InvalidDataException("damaged face directory");
        var records = new List<(int Rec, int Offset, int Length)>();
        long total = dirLength;
        for (var i = 0; i < numTables; i++)
        {
            var rec = faceOffset + 12 + i * 16;
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 12)..]);
            if (off < 0 || len < 0 || (long)off + len > span.Length) throw new InvalidDataException("font table out of range");
            records.Add((rec, off, len));
            // Rounds up to a multiple of four, the alignment font tables need: a length of 5 takes
            // 8 bytes, and 8 stays 8.
            total += (len + 3) & ~3;
        }
        var output = new byte[total];
        // Copies header and records as they are, so tags, checksums and lengths carry over and
        // just the offsets need rewriting below.
        span.Slice(faceOffset, dirLength).CopyTo(output);
        var pos = dirLength;
        for (var i = 0; i < records.Count; i++)
        {
            var (_, off, len) = records[i];
            span.Slice(off, len).CopyTo(output.AsSpan(pos));
            // Points the record at the table's new place. With 10 tables the directory takes 172
            // bytes, so the first table lands at 172 and, if it is 5 bytes long, the second at
            // 180. The padding between them stays zero from the allocation.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * 16 + 8), (uint)pos);
            pos += (len + 3) & ~3;
        }
        return output;
    }

    /// <summary>
    /// The directory starts at the given position, but the offsets in it are checked and kept
    /// relative to the start of the array. If a tag occurs twice, the later record wins.
    /// </summary>
    private static Dictionary<string, (int, int)> Directory(byte[] font, int at)
    {
        if (at < 0 || at + 12 > font.Length) throw new InvalidDataException("damaged font directory");
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at + 4));
        var tables = new Dictionary<string, (int, int)>();
        for (var i = 0; i < numTables; i++)
        {
            var rec = at + 12 + i * 16;
            if (rec + 16 > font.Length) throw new InvalidDataException("damaged font directory");
            var tag = Encoding.ASCII.GetString(font, rec, 4);
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            // The sum is taken as long so that two large values cannot wrap around and pass the
            // check.
            if (off < 0 || len < 0 || (long)off + len > font.Length) throw new InvalidDataException($"font table '{tag}' out of range");
            tables[tag] = (off, len);
        }
        // Table indexes the dictionary without a check and relies on these four being present;
        // "name" is optional and ReadNames copes without it.
        foreach (var required in new[] { "head", "hhea", "hmtx", "cmap" })
            if (!tables.ContainsKey(required)) throw new InvalidDataException($"font has no '{required}' table");
        return tables;
    }

    private (int Offset, int Length) Table(string tag) => _tables[tag];

    /// <summary>
    /// A read past the end of the file gives 0 instead of throwing, so a truncated table yields
    /// zeros. The limit is the file's length, not the table's.
    /// </summary>
    private ushort U16(int at) => at + 2 <= _data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at)) : (ushort)0;

    private uint U32(int at) => at + 4 <= _data.Length ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at)) : 0;

    private List<string> ReadNames()
    {
        var names = new List<string>();
        if (!_tables.TryGetValue("name", out var t)) return names;
        var count = U16(t.Offset + 2);
        var strings = t.Offset + U16(t.Offset + 4);
        for (var i = 0; i < count; i++)
        {
            var r = t.Offset + 6 + i * 12;
            var platform = U16(r);
            var nameId = U16(r + 6);
            var len = U16(r + 8);
            var off = U16(r + 10);
            if (nameId is not (1 or 4 or 16) || strings + off + len > _data.Length) continue;
            // Platforms 0 (Unicode) and 3 (Windows) store big-endian UTF-16; the others are read
            // one byte per character.
            var text = platform is 0 or 3
                ? Encoding.BigEndianUnicode.GetString(_data, strings + off, len)
                : Encoding.Latin1.GetString(_data, strings + off, len);
            // The same name is often stored once per platform or language, so repeats are dropped.
            if (!names.Contains(text)) names.Add(text);
        }
        return names;
    }

    private void ReadCmap()
    {
        var t = Table("cmap");
        var count = U16(t.Offset + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var r = t.Offset + 4 + i * 8;
            var platform = U16(r);
            var encoding = U16(r + 2);
            var sub = t.Offset + (int)U32(r + 4);
            var format = U16(sub);
            // Format 12 ranks first because it reaches code points above 0xFFFF, which format 4
            // cannot. Unsupported subtables get -1 and can never beat the starting rank; on a tie
            // the earlier one stays.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank)
            {
                best = sub;
                bestRank = rank;
            }
        }
        // Without a usable subtable the ranges stay empty and GlyphIndex answers 0 for every code
        // point.
        if (best < 0) return;
        _cmapOffset = best;
        _cmapFormat = U16(best);
        if (_cmapFormat == 12)
        {
            var groups = (int)U32(best + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + g * 12;
                _ranges.Add((U32(at), U32(at + 4), 12, U32(at + 8), g));
            }
        }
        else
        {
            var segX2 = U16(best + 6);
            var segs = segX2 / 2;
            for (var s = 0; s < segs; s++)
            {
                var end = U16(best + 14 + s * 2);
                // The start codes follow the end codes after two padding bytes, hence 16 here
                // against 14 above.
                var start = U16(best + 16 + segX2 + s * 2);
                _ranges.Add((start, end, 4, 0, s));
            }
        }
        _ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
    }

    /// <summary>The glyph index of a code point, 0 when the font does not have it.</summary>
    public int GlyphIndex(int codePoint)
    {
        if (codePoint < 0 || _ranges.Count == 0) return 0;
        var cp = (uint)codePoint;
        int lo = 0, hi = _ranges.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var r = _ranges[mid];
            // Halving works only on sorted ranges that do not overlap. In a format 12 range
            // starting at 0x41 with glyph 36, code point 0x43 gives 36 + 2 = 38.
            if (cp < r.Start) hi = mid - 1;
            else if (cp > r.End) lo = mid + 1;
            else return r.Kind == 12 ? (int)(r.A + (cp - r.Start)) : Format4Glyph(r.Seg, cp);
        }
        return 0;
    }

    private int Format4Glyph(int seg, uint cp)
    {
        var b = _cmapOffset;
        var segX2 = U16(b + 6);
        // After the end and start codes come the deltas and then the range offsets, each array
        // segX2 bytes long.
        var deltaAt = b + 16 + segX2 * 2 + seg * 2;
        var rangeAt = b + 16 + segX2 * 3 + seg * 2;
        var delta = (short)U16(deltaAt);
        var rangeOffset = U16(rangeAt);
        // Glyph numbers wrap at 16 bits, so a negative delta works: 65 with delta -29 gives 36.
        if (rangeOffset == 0) return (int)((cp + (uint)delta) & 0xFFFF);
        var start = U16(b + 16 + segX2 + seg * 2);
        // The range offset is in bytes and counts from its own position in the file, so rangeAt
        // must be the address it was read from. With offset 4 and a code point 3 past start, the
        // glyph is read at rangeAt + 10.
        var glyphAt = rangeAt + rangeOffset + (int)(cp - start) * 2;
        var g = U16(glyphAt);
        // A stored 0 means no glyph and must not have the delta added, or a missing character
        // would look present.
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>Advance of a code point in font units.</summary>
    public int AdvanceUnits(int codePoint)
    {
        var g = GlyphIndex(codePoint);
        // Glyphs beyond the table share the last advance, which is how fonts shorten the list for
        // equal-width glyphs.
        return _advances[Math.Min(g, _advances.Length - 1)];
    }
}
