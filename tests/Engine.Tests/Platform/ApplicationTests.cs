/*
 * Checks the application facts read from app.json, their defaults and overrides, the default user
 * folder, the opening of web addresses, the culture-to-language mapping and the link to
 * EngineRuntime. Application and Screen hold static state, so the tests rely on IoFixture to reset
 * them and to point the data folders at a temporary directory. A test writes app.json under Data,
 * lets Application read it, and inspects the properties or the captured log.
 */
using System.Globalization;

namespace Engine.Tests.Platform;

public sealed class ApplicationTests : IoFixture
{
    [Fact]
    public void Facts_come_from_app_json_with_defaults_for_what_is_missing()
    {
        // The new Data folder has no app.json yet, so these reads give defaults. Because facts
        // have now been read, the file written next needs a Reload to take effect.
        Assert.Equal(Application.DefaultIdentifier, Application.Identifier);
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.Equal(Screen.DefaultWidth, Screen.Width);

        Write("Data/app.json", """
            {
              "identifier": "com.example.puzzle", "version": "1.2.0", "productName": "Puzzle", "companyName": "Maker",
              "platform": "LinuxPlayer", "language": "ko-KR",
              "screen": { "width": 1080, "height": 2340, "dpi": 400 },
              "settings": { "publisherPage": "https://pages.example", "gid": 75, "probe": "https://probe.example/ok" }
            }
            """);
        Application.Reload();

        Assert.Equal("com.example.puzzle", Application.Identifier);
        Assert.Equal("1.2.0", Application.Version);
        Assert.Equal("Puzzle", Application.ProductName);
        Assert.Equal("Maker", Application.CompanyName);
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.Platform);
        Assert.Equal(SystemLanguage.Korean, Application.SystemLanguage);
        Assert.Equal((1080, 2340, 400f), (Screen.Width, Screen.Height, Screen.Dpi));
        // The file gives no safe area, so it covers the full screen size.
        Assert.Equal(new Rect(0, 0, 1080, 2340), Screen.SafeArea);
        Assert.Equal("https://pages.example", Application.Settings["publisherPage"]);
        // gid is the number 75 in the file, but settings are handed out as text.
        Assert.Equal("75", Application.GetSetting("gid"));
        Assert.Equal(Path.Combine(DataDir, "StreamingAssets"), Application.StreamingAssetsPath);

        Application.Version = "9.9.9";
        Application.SetSetting("probe", "http://127.0.0.1:1/");
        Assert.Equal("9.9.9", Application.Version);
        Assert.Equal("http://127.0.0.1:1/", Application.GetSetting("probe"));

        // Configure changes only what it is given. The version set above stays 9.9.9, and the new
        // setting is merged in, so publisherPage survives beside extra.
        Application.Configure(identifier: "com.other", settings: new Dictionary<string, string> { ["extra"] = "x" });
        Assert.Equal("com.other", Application.Identifier);
        Assert.Equal("9.9.9", Application.Version);
        Assert.Equal("x", Application.Settings["extra"]);
        Assert.Equal("https://pages.example", Application.Settings["publisherPage"]);
    }

    [Fact]
    public void A_damaged_app_json_gives_the_defaults_with_a_warning()
    {
        // The JSON stops after the first key. It is written before the facts are first read, so no
        // Reload is needed and the warning reaches the fixture's sink.
        Write("Data/app.json", "{ \"identifier\": ");
        Assert.Equal(Application.DefaultIdentifier, Application.Identifier);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("app.json", StringComparison.Ordinal));
    }

    [Fact]
    public void The_default_user_folder_follows_XDG_DATA_HOME_and_names_never_become_paths()
    {
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Drops the PersistentDataPath set by the fixture, which would otherwise hide the
            // default. DataPath is lost too and must be set again.
            Application.Reset();
            Application.DataPath = DataDir;
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "xdg"));
            Application.CompanyName = "../../Maker";
            Application.ProductName = "..";

            var path = Application.PersistentDataPath;

            // The slashes in "../../Maker" become underscores, giving the single folder name
            // ".._.._Maker". The product name ".." would mean the parent folder, so it is replaced
            // by "DefaultProduct".
            Assert.Equal(Path.Combine(Root, "xdg", ".._.._Maker", "DefaultProduct"), path);
            // Reading the property has already created the folder.
            Assert.True(Directory.Exists(path));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    /// <summary>
    /// The second row holds a space, a semicolon and a command substitution and is still accepted,
    /// because the address is never put through a shell. The last row is refused for its line break
    /// although its scheme is https. Relative, empty and null addresses are refused without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("https://pages.example/init/init/getRegster?bundleid=com.x&gid=75", true)]
    [InlineData("http://example.com/a b;$(touch /tmp/x)", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("/relative/page", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://example.com/\nsecond", false)]
    public void OpenURL_opens_only_http_and_https_and_passes_the_address_as_one_argument(string? url, bool opened)
    {
        var seen = new List<string>();
        // Takes the place of starting a browser, so the test sees exactly what would be opened.
        Application.UrlOpener = seen.Add;

        Application.OpenURL(url);

        if (opened)
        {
            Assert.Equal([url!], seen);
            Assert.Equal(url, Application.LastOpenedUrl);
            var psi = Application.BrowserStartInfo(url!);
            Assert.Equal("xdg-open", psi.FileName);
            // Without shell execution, the one ArgumentList entry reaches xdg-open whole.
            // Arguments must stay empty, as ProcessStartInfo does not allow both to be used.
            Assert.False(psi.UseShellExecute);
            Assert.Equal([url!], psi.ArgumentList);
            Assert.Equal("", psi.Arguments);
        }
        else
        {
            Assert.Empty(seen);
            // A refused address is not remembered either, so LastOpenedUrl names only what was
            // passed on.
            Assert.Null(Application.LastOpenedUrl);
            Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("OpenURL refused", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Chinese needs more than the language code: zh-CN and zh-Hans are simplified, while zh-TW and
    /// zh-Hant-HK are traditional.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("", SystemLanguage.Unknown)]
    public void The_language_follows_the_culture(string culture, SystemLanguage expected)
    {
        // The empty row stands for the invariant culture, which has no language and maps to
        // Unknown.
        var c = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        Assert.Equal(expected, Application.LanguageOf(c));
    }

    [Fact]
    public void Reachability_quit_and_frame_rate_map_to_the_engine()
    {
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);

        Application.TargetFrameRate = 30;
        Assert.Equal(30, EngineRuntime.TargetFrameRate);
        // The rate lives in the static EngineRuntime, so 30 is replaced before the test ends.
        Application.TargetFrameRate = 60;

        // Quit only raises a request flag here; the process and the test go on.
        Application.Quit();
        Assert.True(EngineRuntime.QuitRequested);
    }
}
