using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>Base of what packaged resources and bundles hand out.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
}

/// <summary>Raw bytes with a text view (UTF-8, byte-order mark skipped).</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text
    {
        get
        {
            var span = Bytes.AsSpan();
            if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }

    public override string ToString() => Text;
}

/// <summary>An image kept as its PNG bytes; the window backend uploads it when drawn.</summary>
public sealed class Texture2D : Asset
{
    public Texture2D(string name, byte[] png)
    {
        Name = name;
        Png = png;
        (Width, Height) = ReadPngSize(png);
    }

    public byte[] Png { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Backend-owned handle (the uploaded texture); null until drawn.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Width and height from a PNG header, (0, 0) when the bytes are not a PNG.</summary>
    public static (int Width, int Height) ReadPngSize(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(sig)) return (0, 0);
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(png[16..20]), (int)BinaryPrimitives.ReadUInt32BigEndian(png[20..24]));
    }
}

/// <summary>A part of a texture drawn as a UI image.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, Rect? rect = null)
    {
        Name = name;
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
}

/// <summary>Sound kept as its encoded file bytes ("wav", "ogg", "mp3").</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, byte[] data, string format)
    {
        Name = name;
        Data = data;
        Format = format;
    }

    public byte[] Data { get; }
    public string Format { get; }

    /// <summary>Length in seconds, read from a WAV header; 0 when unknown (other formats, damaged data).</summary>
    public double Length => _length ??= WavLength(Data);

    private double? _length;

    private static double WavLength(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d[8..12].SequenceEqual("WAVE"u8)) return 0;
        var byteRate = 0u;
        var pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 12 <= d.Length) byteRate = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(body + 8, 4));
            else if (id.SequenceEqual("data"u8)) return byteRate == 0 ? 0 : Math.Min(size, (uint)(d.Length - body)) / (double)byteRate;
            if (size > int.MaxValue - body - 1) return 0;
            pos = body + (int)size + (int)(size & 1);
        }
        return 0;
    }

    /// <summary>Backend-owned handle; null until played.</summary>
    public object? BackendHandle { get; set; }
}
