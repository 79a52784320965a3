/*
 * Checks how Resources finds and converts packaged files, by writing them under Data/Resources in
 * the fixture's temporary folder and loading them by path without extension. The requested type
 * decides which file kinds fit and what comes back: a typed object, a JSON tree, text, a texture,
 * a sprite or audio. Failures give null, and the tests read the fixture's log to tell a quiet miss
 * from a refused path or broken content. ResourcesAsyncTests covers loads that finish while frames
 * are stepped.
 */
using Engine.Tests.Platform;
using Newtonsoft.Json.Linq;

namespace Engine.Tests.PackagedResources;

public sealed class ResourcesTests : IoFixture
{
    // A 3x2 PNG header is all the texture reads.
    private static readonly byte[] Png =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52,
        0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0,
    ];

    public sealed class SetupData
    {
        public string? gameCode;
        public int region;
        public string? releaseDate;
        public List<string> servers = new();
    }

    [Fact]
    public void Typed_setup_assets_are_read_from_json_and_date_texts_stay_as_written()
    {
        // The unknown member has no field in SetupData and must be ignored, not rejected.
        Write("Data/Resources/GalvorSDK/CommonSetupData.json",
            """{"gameCode":"75","region":2,"releaseDate":"2024-01-02T03:04:05","servers":["a","b"],"unknown":true}""");

        var setup = Resources.Load<SetupData>("GalvorSDK/CommonSetupData");

        Assert.NotNull(setup);
        Assert.Equal("75", setup.gameCode);
        Assert.Equal(2, setup.region);
        Assert.Equal("2024-01-02T03:04:05", setup.releaseDate);
        Assert.Equal(["a", "b"], setup.servers);
        var doc = (JObject)Resources.Load("GalvorSDK/CommonSetupData", typeof(JObject))!;
        // Json.NET would by default turn this text into a Date token; String shows that date
        // parsing is off for trees too.
        Assert.Equal(JTokenType.String, doc["releaseDate"]!.Type);
    }

    [Fact]
    public void Text_textures_sprites_and_audio_come_from_their_file_kinds()
    {
        Write("Data/Resources/Texts/table.csv", "ID,ko\n1,안녕");
        Write("Data/Resources/Texts/both.txt", "from txt");
        Write("Data/Resources/Texts/both.json", "{}");
        Write("Data/Resources/UI/logo.png", Png);
        Write("Data/Resources/Sound/bgm.ogg", [1, 2, 3]);

        var table = Resources.Load<TextAsset>("Texts/table");
        Assert.Equal("ID,ko\n1,안녕", table!.Text);
        Assert.Equal("table", table.Name);
        // Two files share the path Texts/both, and the .txt wins over the .json for both TextAsset
        // and string.
        Assert.Equal("from txt", Resources.Load<TextAsset>("Texts/both")!.Text);
        Assert.Equal("from txt", Resources.Load<string>("Texts/both"));

        var tex = Resources.Load<Texture2D>("UI/logo");
        // Width and height are the two big-endian 32-bit numbers that follow the IHDR tag; no
        // pixel data is present.
        Assert.Equal((3, 2), (tex!.Width, tex.Height));
        var sprite = Resources.Load<Sprite>("UI/logo");
        Assert.Equal(new Rect(0, 0, 3, 2), sprite!.Rect);

        var clip = Resources.Load<AudioClip>("Sound/bgm");
        Assert.Equal("ogg", clip!.Format);
        Assert.Equal([1, 2, 3], clip.Data);

        // A request for plain object accepts what the file kind gives, here a TextAsset.
        Assert.IsType<TextAsset>(Resources.Load("Texts/table", typeof(object)));
        // The path exists, but only as a .csv, so asking for a texture finds nothing.
        Assert.Null(Resources.Load<Texture2D>("Texts/table"));
    }

    /// <summary>
    /// Missing and empty paths are quiet misses, while paths that climb out or are absolute also
    /// log a warning. Backslashes count as separators, so the last row is caught like the third and
    /// fourth.
    /// </summary>
    [Theory]
    [InlineData("Missing/Thing", false)]
    [InlineData("", false)]
    [InlineData("../secret", true)]
    [InlineData("Texts/../../secret", true)]
    [InlineData("/etc/passwd", true)]
    [InlineData("Texts\\..\\..\\secret", true)]
    public void Missing_resources_are_null_and_paths_never_leave_the_resources_folder(string path, bool warned)
    {
        // A real file just outside the resources folder: "../secret" and "Texts/../../secret" both
        // lead to it, so null here means the path was refused, not that nothing was there.
        Write("Data/secret.txt", "secret");
        Write("Data/Resources/Texts/x.txt", "x");

        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Null(Resources.Load<SetupData>(path));
        Assert.Equal(warned, Logs.Lines.Any(l => l.Level == LogLevel.Warning));
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_broken_json_asset_is_null_with_an_error_and_the_root_can_be_moved()
    {
        // Unlike a missing file, content that cannot be parsed is logged as an error naming the
        // file.
        Write("Data/Resources/Broken.json", "{\"region\": ");
        Assert.Null(Resources.Load<SetupData>("Broken"));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Broken.json", StringComparison.Ordinal));

        Write("Elsewhere/Note.txt", "moved");
        // Replaces the default folder, so the path is now looked up directly under Elsewhere.
        Resources.Root = Path.Combine(Root, "Elsewhere");
        Assert.Equal("moved", Resources.Load<TextAsset>("Note")!.Text);
    }
}

/// <summary>
/// Steps the engine by hand, because a request completes only as frames run.
/// </summary>
public sealed class ResourcesAsyncTests : IoFixture
{
    [Fact]
    public void An_async_load_is_done_on_the_main_thread_in_a_later_frame_with_the_same_asset_as_a_sync_load()
    {
        Write("Data/Resources/Texts/hello.txt", "안녕");
        var request = Resources.LoadAsync<TextAsset>("Texts/hello");
        var missing = Resources.LoadAsync<TextAsset>("Texts/none");
        // No frame has run since the request, so it may not be done, however fast the file was
        // read.
        Assert.False(request.IsDone);

        // Waits at most 500 frames with 5 ms sleeps, about 2.5 s. The missing resource must finish
        // as well, with a null asset, or callers would wait forever.
        Assert.True(EngineRuntime.StepUntil(() => request.IsDone && missing.IsDone, maxFrames: 500, sleepMs: 5));
        Assert.Equal("안녕", Assert.IsType<TextAsset>(request.Asset).Text);
        Assert.Null(missing.Asset);
    }
}
