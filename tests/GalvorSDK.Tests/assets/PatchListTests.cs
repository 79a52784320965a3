/*
 * Checks GetNeedPatchList on 400 entries whose folders take turns in eight states, one good and
 * seven not. The test sets the manifest, builds each folder in its state, works out the expected
 * names from the same index formula, and then compares the names and the logged warnings with
 * them. The formula stands in three places that must stay alike.
 */
using Engine;
using GVAsset;
using Newtonsoft.Json;

namespace GalvorSDK.Tests.Assets;

public sealed class PatchListTests : IAsyncLifetime
{
    private readonly AssetWorld _w = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => _w.DisposeAsync().AsTask();

    private static readonly string[] States =
        ["up to date", "lock present", "data missing", "manifest copy missing", "folder missing", "manifest copy unreadable", "manifest copy a folder", "stored copy differs"];

    [Fact]
    public void A_long_list_is_checked_entry_by_entry_and_answered_in_list_order()
    {
        // Long enough for the stored copies to be read side by side.
        var list = Enumerable.Range(0, 400).Select(i => new AssetFileManifest
        {
            fileName = "pack/" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture),
            md5 = "0f343b0931126a20f133d67c2b018a3b",
            size = 1000 + i,
            lastWriteTimeUtc = "2026-12-01T10:00:00.0000000Z",
            dependencies = i % 2 == 0 ? null : ["pack/000"],
        }).ToList();
        AssetManager.PatchRootPath = _w.PatchRoot;
        AssetManager.AssetPlatformManifestObject = new AssetPlatformManifest { list = list };
        for (var i = 0; i < list.Count; i++)
        {
            // 7 and 8 share no factor, so the index runs through all eight states: entries 0, 1, 2
            // and 3 get states 0, 7, 6 and 5. Each state falls to 50 entries, so 350 are expected
            // in the list.
            var state = States[i * 7 % States.Length];
            if (state == "folder missing") continue;
            // Cuts off the five characters of "pack/", so "pack/007" gives "007".
            var folder = Path.Combine(_w.PatchRoot, "pack", list[i].fileName![5..]);
            Directory.CreateDirectory(folder);
            var stored = JsonConvert.DeserializeObject<AssetFileManifest>(JsonConvert.SerializeObject(list[i]))!;
            // Changes the stored copy alone; "data" below still gets the length the manifest
            // lists.
            if (state == "stored copy differs") stored.size++;
            var manifest = Path.Combine(folder, "_manifest");
            if (state == "manifest copy a folder") Directory.CreateDirectory(manifest);
            else if (state == "manifest copy unreadable") File.WriteAllText(manifest, "{\"fileName\": \"pa");
            else if (state != "manifest copy missing") File.WriteAllText(manifest, JsonConvert.SerializeObject(stored, Formatting.Indented));
            // The entries share one md5 while their data runs from 1000 to 1399 bytes, so an
            // up-to-date answer cannot rest on a digest of the data.
            if (state != "data missing") File.WriteAllBytes(Path.Combine(folder, "data"), new byte[list[i].size]);
            if (state == "lock present") File.WriteAllBytes(Path.Combine(folder, "_lock"), []);
        }
        var expected = list.Where((_, i) => States[i * 7 % States.Length] != "up to date").Select(e => e.fileName).ToArray();
        // A "_manifest" that is missing or is a folder puts the entry on the list too, but without
        // a warning.
        var unreadable = list.Where((_, i) => States[i * 7 % States.Length] == "manifest copy unreadable").Select(e => e.fileName).ToArray();

        Assert.Equal(expected, AssetManager.AssetPlatformManifestObject.GetNeedPatchList().Select(e => e.fileName));
        // Only an unreadable copy is worth a warning, one each, in list order.
        var warnings = _w.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();
        // Cuts each message at " (", as what follows is detail this test does not pin.
        Assert.Equal(unreadable.Select(n => $"[AssetManager] the stored manifest of {n} cannot be read"), warnings.Select(m => m[..m.IndexOf(" (", StringComparison.Ordinal)]));
    }
}
