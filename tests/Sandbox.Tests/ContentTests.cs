/*
 * Checks that the patch and asset servers hand out the content files unchanged and nothing else.
 * StartWithContent fills a running server's content folder with a real code bundle, version file,
 * asset bundle and manifest, and plants secret files around them. One test fetches the real files
 * and compares bytes and hashes, another calls SafeContent.Resolve directly on a temporary folder,
 * and the last sends hostile paths to both servers. The guard test needs no server.
 */
using System.Text;
using Bundler;

namespace Sandbox.Tests;

public sealed class ContentTests
{
    /// <summary>
    /// The text must keep the word "secret", because the traversal test searches reply bodies for
    /// it.
    /// </summary>
    private const string Secret = "top secret: outside the content folder";

    /// <summary>
    /// The caller owns the returned servers and must dispose them. Order matters here: the code
    /// bundle is written before the version file that records its hash, and the asset bundle before
    /// the manifest entry that describes it.
    /// </summary>
    private static async Task<Running> StartWithContent()
    {
        var r = await Running.StartAsync();
        var patch = Path.Combine(r.ContentRoot, "content", "patch");
        var code = Path.Combine(patch, "2", CodeBundle.FileName);
        // The test assembly itself serves as the code to bundle, so no fixture file is needed.
        CodeBundle.Write(typeof(ContentTests).Assembly.Location, code);
        VersionInfoFile.Write(Path.Combine(patch, VersionInfoFile.FileName), "1.0.0", "2", VersionInfoFile.CodeBundleCrc(code), "g2");

        var platform = Path.Combine(r.ContentRoot, "content", "assets", "Android");
        var bundle = Path.Combine(platform, "extra");
        new BundleBuilder("extra").AddText("assets/bundles/extra/news.txt", "news").WriteTo(bundle);
        var m = new AssetVersionManifest { Version = 2 };
        m.List.Add(AssetVersionManifest.EntryFor(bundle, "extra"));
        m.Write(Path.Combine(platform, AssetVersionManifest.FileName));

        // Files next to the content folders that no request may reach.
        File.WriteAllText(Path.Combine(r.ContentRoot, "content", "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(r.ContentRoot, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(patch, ".hidden"), Secret);
        // The link has a plain name inside the folder but its target lies outside, so checking the
        // name alone would let it through.
        File.CreateSymbolicLink(Path.Combine(patch, "link.txt"), Path.Combine(r.ContentRoot, "secret.txt"));
        return r;
    }

    [Fact]
    public async Task Patch_and_asset_servers_serve_the_content_files()
    {
        await using var r = await StartWithContent();
        var patch = Path.Combine(r.ContentRoot, "content", "patch");

        var versionInfo = await r.Http.GetStringAsync(r.S.PatchAddress + "/VersionInfo.txt");
        Assert.Equal(await File.ReadAllTextAsync(Path.Combine(patch, "VersionInfo.txt")), versionInfo);
        var code = await r.Http.GetByteArrayAsync(r.S.PatchAddress + "/2/assembly.vornel");
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(patch, "2", "assembly.vornel")), code);
        // Despite the Crc in CodeBundleCrc's name, the version text must hold the bundle's SHA-256
        // in lower-case hex.
        Assert.Contains(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(code)), versionInfo, StringComparison.Ordinal);

        var manifest = AssetVersionManifest.Read(Path.Combine(r.ContentRoot, "content", "assets", "Android", "assetVersion.json"));
        // The manifest is read and serialized again before the comparison, so ToJson must
        // reproduce the served file byte for byte, without a byte order mark.
        Assert.Equal(Encoding.UTF8.GetBytes(manifest.ToJson()), await r.Http.GetByteArrayAsync(r.S.AssetAddress + "/Android/assetVersion.json"));
        var bundle = await r.Http.GetByteArrayAsync(r.S.AssetAddress + "/Android/" + manifest.List[0].FileName);
        Assert.Equal(manifest.List[0].Size, bundle.Length);
        Assert.Equal(manifest.List[0].Md5, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bundle)));

        // An unknown version and a bare folder both give 404, so no folder listing is served.
        Assert.Equal(404, (await r.RawGet(SandboxRole.Patch, "/3/assembly.vornel")).Status);
        Assert.Equal(404, (await r.RawGet(SandboxRole.Asset, "/Android")).Status);
    }

    /// <summary>
    /// A null expectation means refused; otherwise it is the path below the root. Dot segments are
    /// refused even when they would end inside the folder, as in /2/../VersionInfo.txt. A link
    /// whose target stays inside is accepted and comes back under its own name.
    /// </summary>
    [Theory]
    [InlineData("/VersionInfo.txt", "VersionInfo.txt")]
    [InlineData("/2/assembly.vornel", "2/assembly.vornel")]
    [InlineData("/inside-link.txt", "inside-link.txt")]
    [InlineData("/../secret.txt", null)]
    [InlineData("/2/../../secret.txt", null)]
    [InlineData("/2/../VersionInfo.txt", null)]
    [InlineData("/./VersionInfo.txt", null)]
    [InlineData("/2//assembly.vornel", null)]
    [InlineData("/%2e%2e/secret.txt", null)]
    [InlineData("/%2E%2E%2Fsecret.txt", null)]
    [InlineData("/..%2fsecret.txt", null)]
    [InlineData("/..\\secret.txt", null)]
    [InlineData("/2\\..\\..\\secret.txt", null)]
    [InlineData("//etc/passwd", null)]
    [InlineData("/{outside}/secret.txt", null)]
    [InlineData("{outside}/secret.txt", null)]
    [InlineData("/C:/secret.txt", null)]
    [InlineData("/.hidden", null)]
    [InlineData("/~/secret.txt", null)]
    [InlineData("/link.txt", null)]
    [InlineData("/linked-folder/secret.txt", null)]
    [InlineData("/2", null)]
    [InlineData("/", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_content_guard_takes_only_plain_names_of_files_inside_the_folder(string? path, string? expected)
    {
        var outside = Path.Combine(Path.GetTempPath(), "sandbox-guard-" + Guid.NewGuid().ToString("N"));
        // The root sits one level below the secret file, so a single ".." that got through would
        // reach it.
        var root = Path.Combine(outside, "content");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "2"));
            File.WriteAllText(Path.Combine(root, "VersionInfo.txt"), "v");
            File.WriteAllText(Path.Combine(root, "2", "assembly.vornel"), "a");
            File.WriteAllText(Path.Combine(root, ".hidden"), Secret);
            File.WriteAllText(Path.Combine(outside, "secret.txt"), Secret);
            File.CreateSymbolicLink(Path.Combine(root, "link.txt"), Path.Combine(outside, "secret.txt"));
            File.CreateSymbolicLink(Path.Combine(root, "inside-link.txt"), Path.Combine(root, "VersionInfo.txt"));
            // Leads out of the root through plain names only, so links must be checked on folders
            // in the path as well as on the file.
            Directory.CreateSymbolicLink(Path.Combine(root, "linked-folder"), outside);

            // The outside path loses its leading slash because the rows supply their own: with
            // /tmp/x, one row becomes /tmp/x/secret.txt and the other tmp/x/secret.txt. A null
            // path stays null.
            var resolved = SafeContent.Resolve(root, path?.Replace("{outside}", outside.TrimStart('/'), StringComparison.Ordinal));
            Assert.Equal(expected == null ? null : Path.Combine(root, expected), resolved);
        }
        finally
        {
            // linked-folder points back to this folder, but a recursive delete removes a link
            // without following it, so it does not loop.
            Directory.Delete(outside, true);
        }
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/2/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/..%5c..%5csecret.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/%2fetc%2fpasswd")]
    [InlineData("http://127.0.0.1/../secret.txt")]
    [InlineData("/.hidden")]
    [InlineData("/link.txt")]
    [InlineData("/C:/secret.txt")]
    public async Task Traversal_attempts_get_no_file_from_outside_the_folder(string target)
    {
        await using var r = await StartWithContent();
        foreach (var role in new[] { SandboxRole.Patch, SandboxRole.Asset })
        {
            var asset = role == SandboxRole.Asset ? target.Replace("/..", "/Android/../..", StringComparison.Ordinal) : target;
            foreach (var t in new[] { target, asset }.Distinct())
            {
                // A normal HttpClient address would have its dot segments collapsed before
                // sending, so the raw request is needed here.
                var (status, body) = await r.RawGet(role, t);
                Assert.True(status is 400 or 404, $"{role} {t} gave {status}");
                // This also fails if an error page repeats the requested path. The next check
                // looks for the first entry of a Unix passwd file.
                Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
                Assert.DoesNotContain("root:", body, StringComparison.Ordinal);
            }
        }
    }
}
