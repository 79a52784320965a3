/*
 * Builds a bundle image in memory: a zip with a bundle.json index and one data entry per asset.
 * Tests chain Text, Add and Scene to fill it, then call Build, which lists the assets, hashes
 * their bytes, applies the two edit hooks and writes the archive. As the hooks run after hashing,
 * a test can make the index, the hash and the entries disagree.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Tests.Bundles;

/// <summary>Writes bundle images by hand (independently of tools/Bundler), so tests can also break them.</summary>
internal sealed class BundleFixture
{
    /// <summary>
    /// Fixtures that keep this default share one bundle name, so opening a second one replaces the
    /// first.
    /// </summary>
    public string Name { get; set; } = "testbundle";
    public List<string> Dependencies { get; } = new();
    public List<(string Path, string Type, byte[] Bytes, JArray? Sprites, string? Format)> Assets { get; } = new();
    public List<(string Name, string Path, string Builder)> Scenes { get; } = new();

    /// <summary>Changes the index before it is written.</summary>
    public Action<JObject>? EditIndex { get; set; }

    /// <summary>Changes the entries' bytes after the hash was taken.</summary>
    public Action<Dictionary<string, byte[]>>? EditEntries { get; set; }

    public BundleFixture Text(string path, string text) => Add(path, BundleFormat.TextAsset, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Nothing is checked here, so unknown types and malformed paths pass into the image for the
    /// loader to judge.
    /// </summary>
    public BundleFixture Add(string path, string type, byte[] bytes, JArray? sprites = null, string? format = null)
    {
        Assets.Add((path, type, bytes, sprites, format));
        return this;
    }

    public BundleFixture Scene(string name, string path, string builder)
    {
        Scenes.Add((name, path, builder));
        return this;
    }

    public byte[] Build()
    {
        var entries = new Dictionary<string, byte[]>();
        var assets = new JArray();
        for (var i = 0; i < Assets.Count; i++)
        {
            var a = Assets[i];
            // Entries are named by position, so the first asset is data/0; tests that tamper with
            // an entry rely on that name.
            var entry = "data/" + i;
            entries[entry] = a.Bytes;
            var o = new JObject { ["path"] = a.Path, ["type"] = a.Type, ["entry"] = entry };
            if (a.Sprites != null) o["sprites"] = a.Sprites;
            if (a.Format != null) o["format"] = a.Format;
            assets.Add(o);
        }
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Hashes the raw bytes in the order of Assets, without paths or types, so changing the
        // order changes the hash.
        foreach (var a in Assets) sha.AppendData(a.Bytes);
        var index = new JObject
        {
            ["format"] = 1,
            ["name"] = Name,
            ["dependencies"] = new JArray(Dependencies),
            ["contentHash"] = Convert.ToHexStringLower(sha.GetHashAndReset()),
            ["assets"] = assets,
            ["scenes"] = new JArray(Scenes.Select(s => new JObject { ["name"] = s.Name, ["path"] = s.Path, ["builder"] = s.Builder })),
        };
        EditIndex?.Invoke(index);
        EditEntries?.Invoke(entries);
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The index is written from its edited form and comes before the data entries.
            Put(zip, "bundle.json", Encoding.UTF8.GetBytes(index.ToString(Formatting.None)));
            foreach (var (name, bytes) in entries) Put(zip, name, bytes);
        }
        return ms.ToArray();
    }

    private static void Put(ZipArchive zip, string name, byte[] bytes)
    {
        // Each entry's stream is closed before the next is created, as a zip being written allows
        // only one open entry.
        using var s = zip.CreateEntry(name).Open();
        s.Write(bytes);
    }

    /// <summary>A PNG header of the given size (enough for the engine's size reader).</summary>
    public static byte[] Png(int w, int h)
    {
        // 8 bytes of signature and a 25-byte IHDR chunk. Whatever follows width and height stays
        // zero, so there is no pixel data to decode.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // Width sits at offset 16, after the signature, chunk length and chunk type; height
        // follows at 20. PNG stores both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)h);
        return b;
    }
}
