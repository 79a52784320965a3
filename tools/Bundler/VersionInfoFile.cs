/*
 * Makes the version file, the game-code bundle it describes, and generated tones for sample
 * content. The order matters for the first two: CodeBundle.Write must finish before CodeBundleCrc
 * hashes the file, and that hash then goes into VersionInfoFile.Write. Any later change to the
 * bundle calls for a new hash and version file.
 */
using System.Security.Cryptography;
using System.Text;
using System.Xml;

namespace Bundler;

/// <summary>
/// "VersionInfo.txt": &lt;VersionInfo&gt;&lt;app_V&gt;&lt;version app_ver ab_ver asmb_crc git_ver/&gt;&lt;/app_V&gt;&lt;/VersionInfo&gt;.
/// </summary>
public static class VersionInfoFile
{
    public const string FileName = "VersionInfo.txt";

    /// <summary>The tag the launcher checks a downloaded code bundle against: lower-case hex SHA-256 of the file.</summary>
    public static string CodeBundleCrc(string codeBundleFile) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(codeBundleFile)));

    public static string Make(string appVersion, string abVersion, string asmbCrc, string gitVersion)
    {
        // The version becomes part of an element name, so "1.0.0" gives the valid "app_1.0.0",
        // while a version containing a space is refused. Rethrowing as ArgumentException lets
        // Program.Main report it, since its filter does not list XmlException.
        var element = "app_" + appVersion;
        try { XmlConvert.VerifyName(element); }
        catch (XmlException) { throw new ArgumentException($"application version '{appVersion}' cannot name an XML element", nameof(appVersion)); }
        var sb = new StringBuilder();
        var settings = new XmlWriterSettings { Indent = true, OmitXmlDeclaration = false, Encoding = new UTF8Encoding(false) };
        // The writer buffers its output, so this block must close before sb is read below.
        using (var w = XmlWriter.Create(new StringWriterUtf8(sb), settings))
        {
            w.WriteStartElement("VersionInfo");
            w.WriteStartElement(element);
            w.WriteStartElement("version");
            w.WriteAttributeString("app_ver", appVersion);
            w.WriteAttributeString("ab_ver", abVersion);
            w.WriteAttributeString("asmb_crc", asmbCrc);
            w.WriteAttributeString("git_ver", gitVersion);
            w.WriteEndElement();
            w.WriteEndElement();
            w.WriteEndElement();
        }
        return sb.AppendLine().ToString();
    }

    public static void Write(string path, string appVersion, string abVersion, string asmbCrc, string gitVersion) =>
        Files.WriteAtomic(path, Make(appVersion, abVersion, asmbCrc, gitVersion));

    /// <summary>
    /// XmlWriter takes the encoding named in the XML declaration from the TextWriter it writes to;
    /// a plain StringWriter would make it say utf-16.
    /// </summary>
    private sealed class StringWriterUtf8(StringBuilder sb) : StringWriter(sb, System.Globalization.CultureInfo.InvariantCulture)
    {
        public override Encoding Encoding => new UTF8Encoding(false);
    }
}

/// <summary>The game-code bundle "assembly.vornel": one text asset whose bytes are the game-code DLL.</summary>
public static class CodeBundle
{
    public const string FileName = "assembly.vornel";
    public const string BundleName = "assembly";

    /// <summary>The asset's load name: the DLL's file name with ".bytes" ("SampleGame.dll.bytes").</summary>
    public static string AssetNameFor(string dllPath) => Path.GetFileName(dllPath) + ".bytes";

    /// <summary>
    /// For "SampleGame.dll" the asset path is "assets/assembly/SampleGame.dll.bytes".
    /// </summary>
    public static BuiltBundle Write(string dllPath, string outputPath) =>
        new BundleBuilder(BundleName)
            .AddFile("assets/assembly/" + AssetNameFor(dllPath), dllPath, Engine.Bundles.BundleFormat.TextAsset)
            .WriteTo(outputPath);
}

/// <summary>A short sine tone as 16-bit mono PCM WAV, for sample content.</summary>
public static class Wav
{
    public static byte[] Tone(double frequency, double seconds, int sampleRate = 22050)
    {
        // Fractions are dropped: 0.5 seconds at 22050 Hz gives 11025 samples, or 22050 data bytes.
        var samples = (int)(seconds * sampleRate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: 36 header bytes plus the data, 22086 in that
        // example.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        // Format fields in their fixed order: chunk length, PCM, one channel, sample rate, bytes
        // per second, bytes per sample, bits per sample. The short casts set the field widths,
        // because BinaryWriter picks the size from the argument's type.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // Ramps the volume over 10 ms at both ends to avoid clicks: at 22050 Hz that is 220.5
            // samples, so sample 0 is silent, sample 110 is at about half and sample 221 is at
            // full level.
            var fade = Math.Min(1.0, Math.Min(i, samples - i) / (0.01 * sampleRate));
            w.Write((short)(Math.Sin(2 * Math.PI * frequency * i / sampleRate) * 8000 * fade));
        }
        w.Flush();
        return ms.ToArray();
    }
}
