using System.Globalization;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Engine.Desktop;
using SampleGame.Tests;
using Sandbox;
using Rect = Engine.Rect;

namespace EndToEnd.Tests;

/// <summary>
/// The acceptance tour: one player's first day through the whole game, the game as its own process
/// in a window with its embedded sandbox, driven by one input script per start. Each step saves a
/// screenshot to ".artifacts/tour/NN-name.png" (kept after the run) and is checked by what it must
/// show: pixels of that screenshot and the lines the game logged before it. Then a second start on
/// the same data folder, a third with no server at all, and the first steps in a landscape window.
/// </summary>
public partial class TourTests
{
    public static readonly string Folder = Path.Combine(
        Path.GetFullPath(Path.Combine(GameRun.GameOutput, "..", "..", "..", "..", "..")), ".artifacts", "tour");

    private const string PushText = "오늘의 보상이 도착했어요";
    private const string OtherPlayersText = "hi from the second player";
    private const string DownloadStart = "[PatchSystem] 파일 다운로드를 시작합니다. url:[";
    private const string GuestUserIdKey = "SampleGame.GuestPlatformUserId";

    /// <summary>The seconds the sandbox holds back one bundle, so the patch screen is still up once the player has signed in.</summary>
    private const string PatchDelaySeconds = "8";

    // ---- the input script ----------------------------------------------------------------

    /// <summary>An input script written step by step, each step a number of frames after the one before (a wait or a tap holds the count).</summary>
    private sealed class Script(string name)
    {
        private readonly List<string> _lines = [];
        private int _frame;

        public List<string> Shots { get; } = [];

        private Script Add(int after, string action)
        {
            _frame += after;
            _lines.Add(_frame.ToString(CultureInfo.InvariantCulture) + " " + action);
            return this;
        }

        public Script Tap(string objectName, int after = 5) => Add(after, "tap " + objectName);

        /// <summary>Holds until the log holds the text (at any time since the start).</summary>
        public Script Wait(string logText) => Add(1, "wait " + logText);

        /// <summary>Holds until a line holding the text is logged after the step before (the answer to a tap).</summary>
        public Script Then(string logText) => Add(1, "waitnext " + logText);

        public Script Shot(string shotName, int after = 10)
        {
            var path = Path.Combine(Folder, shotName + ".png");
            File.Delete(path);
            Shots.Add(path);
            return Add(after, "shot " + path);
        }

        public string Write(string userFolder)
        {
            var file = Path.Combine(userFolder, name + ".input");
            File.WriteAllLines(file, _lines);
            return file;
        }
    }

    /// <summary>Waits for a line of the game's log; on time-out says where the script held and how the log ends.</summary>
    private static void Expect(GameProcess game, string text, int seconds = 120)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (GameLines(game.Log).Contains(text, StringComparison.Ordinal)) return;
            if (game.HasExited) break;
            Thread.Sleep(50);
        }
        var log = game.Log;
        var held = log.Split('\n').LastOrDefault(l => l.Contains(InputScript.LogPrefix + "line", StringComparison.Ordinal)) ?? "(the script never held)";
        var tail = string.Join('\n', log.Split('\n').TakeLast(40));
        Assert.Fail($"the log never held '{text}'; last script line: {held}\n… {tail}");
    }

    /// <summary>Ends a run with Ctrl+C once its last screenshot is written: exit 130, the game said it quits.</summary>
    private static string QuitWithCtrlC(GameProcess game, Script script)
    {
        Expect(game, "Screenshot written: " + script.Shots[^1]);
        game.Signal(GameProcess.SIGINT);
        var (exit, output) = game.WaitForExit();
        Assert.True(exit == 130, $"Ctrl+C: exit {exit}\n{output}");
        Assert.Contains("Game: SIGINT: quitting", output, StringComparison.Ordinal);
        return GameLines(game.Log);
    }

    /// <summary>The log without the input script's own lines (they name the texts it waits for).</summary>
    private static string GameLines(string log) =>
        string.Join('\n', log.Split('\n').Where(l => !l.Contains("] " + InputScript.LogPrefix, StringComparison.Ordinal)));

    // ---- what the log and the screenshots show -----------------------------------------------

    private static int Count(string log, string text) => log.Split(text).Length - 1;

    /// <summary>True when <paramref name="first"/> is logged, and before <paramref name="then"/> (or <paramref name="then"/> is not logged at all).</summary>
    private static void AssertBefore(string log, string first, string then)
    {
        var a = log.IndexOf(first, StringComparison.Ordinal);
        var b = log.IndexOf(then, StringComparison.Ordinal);
        Assert.True(a >= 0, $"the log does not hold '{first}'");
        Assert.True(b < 0 || a < b, $"'{first}' was logged after '{then}'");
    }

    /// <summary>True when <paramref name="text"/> is logged after <paramref name="marker"/>.</summary>
    private static void AssertAfter(string log, string marker, string text)
    {
        var at = log.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the log does not hold '{marker}'");
        Assert.True(log.IndexOf(text, at, StringComparison.Ordinal) > at, $"'{text}' was not logged after '{marker}'");
    }

    private static string ShotLine(string shot) => "Screenshot written: " + Path.Combine(Folder, shot + ".png");

    private static RgbaImage Load(string shot) => Png.Decode(File.ReadAllBytes(Path.Combine(Folder, shot + ".png")));

    private static (int R, int G, int B) Px(RgbaImage img, float x, float y) => WindowRun.Pixel(img, (int)x, (int)y);

    private static int CountPixels(RgbaImage img, Rect r, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
            for (var x = (int)r.X; x < (int)r.XMax; x++)
                if (match(Px(img, x, y))) n++;
        return n;
    }

    private static Rect Whole(RgbaImage img) => new(0, 0, img.Width, img.Height);

    private static bool Green((int R, int G, int B) p) => p.G > 150 && p.G > p.R + 80 && p.G > p.B + 80;

    /// <summary>Pixels of a box that differ clearly from its most common colour: where something was drawn on it.</summary>
    private static bool[] Ink(RgbaImage img, Rect r)
    {
        var counts = new Dictionary<(int, int, int), int>();
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
            for (var x = (int)r.X; x < (int)r.XMax; x++)
                counts[Px(img, x, y)] = counts.GetValueOrDefault(Px(img, x, y)) + 1;
        var bg = counts.MaxBy(kv => kv.Value).Key;
        var mask = new List<bool>();
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
            for (var x = (int)r.X; x < (int)r.XMax; x++)
            {
                var p = Px(img, x, y);
                mask.Add(Math.Abs(p.R - bg.Item1) + Math.Abs(p.G - bg.Item2) + Math.Abs(p.B - bg.Item3) > 90);
            }
        return [.. mask];
    }

    private static void AssertInk(string what, RgbaImage img, Rect r, int atLeast)
    {
        var n = Ink(img, r).Count(b => b);
        Assert.True(n >= atLeast, $"{what}: almost nothing drawn ({n} pixels in {r})");
    }

    /// <summary>Where a point of the 360×640 layout is drawn in a window of this size (scaled by the smaller side, centred).</summary>
    private static (float X, float Y) InWindow(RgbaImage img, float x, float y)
    {
        var k = MathF.Min(img.Width / 360f, img.Height / 640f);
        return ((img.Width - 360 * k) / 2 + x * k, (img.Height - 640 * k) / 2 + y * k);
    }

    private static Rect InWindow(RgbaImage img, Rect r)
    {
        var k = MathF.Min(img.Width / 360f, img.Height / 640f);
        var (x, y) = InWindow(img, r.X, r.Y);
        return new Rect(x, y, r.Width * k, r.Height * k);
    }

    /// <summary>The guest ids the game keeps in the encrypted preferences of <paramref name="userFolder"/>: its platform user id and the account id the SDK stored.</summary>
    private static (string? PlatformUserId, string? AccountId) StoredGuest(string userFolder)
    {
        GVCommon.GVPlayerPrefs.Directory = userFolder;
        try
        {
            GVCommon.GVPlayerPrefs.Reload();
            return (GVCommon.GVPlayerPrefs.GetString(GuestUserIdKey, null), GVCommon.GVPlayerPrefs.GetString(GVCore.GuestAuth.KEY_PLATFORM_ACCOUNT_ID, null));
        }
        finally
        {
            GVCommon.GVPlayerPrefs.Directory = null!;
            GVCommon.GVPlayerPrefs.Reload();
        }
    }

    private static bool Listens(int port)
    {
        using var probe = new TcpClient();
        try { return probe.ConnectAsync("127.0.0.1", port).Wait(1000) && probe.Connected; }
        catch (AggregateException) { return false; }
    }

    /// <summary>The last status line each hub section logged ("[Intro] Key: text").</summary>
    private static Dictionary<string, string> LastStatus(string log)
    {
        var last = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in StatusLine().Matches(log)) last[m.Groups[1].Value] = m.Groups[2].Value.TrimEnd('\r');
        return last;
    }

    [GeneratedRegex(@"\[Log\] \[Intro\] (\w+): (.*)$", RegexOptions.Multiline)]
    private static partial Regex StatusLine();

    [GeneratedRegex("\"server_addr\":\"(http://127\\.0\\.0\\.1:[0-9]+)/?\"")]
    private static partial Regex GameServerAddress();

    // ---- the tour --------------------------------------------------------------------------

    [DisplayFact]
    public void A_players_first_day_then_the_next_start_then_a_start_with_no_server()
    {
        Directory.CreateDirectory(Folder);
        var user = GameRun.NewUserFolder(termsAgreed: false);
        try
        {
            FirstDay(user);
            NextStart(user);
            NoServer(user);
        }
        finally { Directory.Delete(user, true); }
    }

    private static void FirstDay(string user)
    {
        var s = new Script("first-day")
            .Shot("01-splash", after: 1).Shot("02-privacy-notice", after: 1)
            .Tap("OkButton")
            .Wait("[Terms] asking for consent").Shot("03-terms-popup", after: 20)
            .Tap("BtnAllAccept", after: 1).Shot("04-accept-all", after: 30)
            .Wait("[Intro] Account: signed in as guest").Shot("05-guest-signed-in-patch-screen")
            .Wait("· content shown").Shot("06-intro-hub")
            // Account: link the test platform.
            .Tap("Menu_Account", after: 1).Tap("Account_Link_test").Then("\"msg\":\"linked\"").Shot("07-account-linked")
            .Tap("Account_Verify", after: 1).Then("/login/sandbox/verify").Shot("08-account-verified", after: 20)
            // Push: the night-push toggle off, with the push the device delivered.
            .Tap("Menu_Push", after: 1).Wait("[Push] received: " + PushText)
            .Tap("NightPushConsent").Then("[Intro] Push: push on · night off").Shot("09-push")
            // Assets: the downloaded content and the scene PuzzleRoom.
            .Tap("Menu_Assets", after: 1).Shot("10-assets")
            // Language: Arabic, then Korean.
            .Tap("Menu_Language", after: 1).Tap("Lang_AR_TEXT").Then("l10n_flag_ar").Shot("11-language-arabic")
            .Tap("Lang_KO_TEXT", after: 1).Then("l10n_flag_ko").Shot("12-language-korean")
            // Shop: buy gems, then restore.
            .Tap("Menu_Shop", after: 1).Tap("Buy_gem_30").Then("consumed gem_30").Shot("13-shop-bought")
            .Tap("Restore", after: 1).Then("[Intro] Shop: nothing to restore").Shot("14-shop-restored")
            // Chat: connect, join, send, a whisper to the other player, move.
            .Tap("Menu_Chat", after: 1).Tap("Chat_Connect").Then("[Intro] Chat: connected as")
            .Tap("Chat_Join").Then("public/lobby · 3 subscribed")
            .Tap("Chat_Send").Wait("[Chat] a message from another player arrived")
            .Tap("Chat_Whisper").Tap("Chat_Move", after: 20).Then("public/garden · 3 subscribed").Shot("15-chat");

        using var game = GameProcess.StartInWindow(user, "--input-script", s.Write(user), "--push-message", PushText,
            "--asset-delay", "sample_ui", PatchDelaySeconds);

        // A second player, outside the game, on the game's own sandbox: in the lobby before the game comes to chat.
        Expect(game, "\"server_addr\":\"");
        var server = GameServerAddress().Match(game.Log);
        Assert.True(server.Success, "the game server's address is not in the log");
        using var other = new PlainPlayer(server.Groups[1].Value, chatPort: 0);
        Task.Run(async () =>
        {
            await other.SignInAndConnect();
            await other.Subscribe(ChatChannels.Lobby);
            await other.Subscribe(other.PrivateChannel);
            await other.Post("/chat/join", ("channel", ChatChannels.Lobby));
        }).GetAwaiter().GetResult();
        Expect(game, "public/lobby · 3 subscribed");
        Task.Run(() => other.Post("/chat/send_pub", ("channel", ChatChannels.Lobby), ("msg", OtherPlayersText))).GetAwaiter().GetResult();

        var log = QuitWithCtrlC(game, s);

        // 01 splash: the publisher's name on white.
        var splash = Load("01-splash");
        Assert.True(Px(splash, 5, 5) is { R: > 240, G: > 240, B: > 240 }, "splash: no white backdrop");
        Assert.True(CountPixels(splash, new Rect(60, 290, 240, 60), p => p.B > p.R + 50 && p.R < 120) > 150, "splash: the publisher's name is not drawn");

        // 02 the privacy notice over the start screen, waiting for OK.
        var notice = Load("02-privacy-notice");
        var ok = Game.Launch.LaunchScenes.OkRect;
        var okPx = Px(notice, ok.X + 10, ok.Y + 5);
        Assert.True(okPx.B > okPx.R + 60, "notice: no OK button");
        Assert.True(Px(notice, 180, 130) is { R: > 240, G: > 240, B: > 240 }, "notice: no notice box");
        Assert.True(Px(notice, 5, 5).R < 180, "notice: the start screen is not dimmed");
        AssertBefore(log, "Privacy notice shown; the start waits for OK", ShotLine("02-privacy-notice"));

        // 03 the terms popup (the first start has no agreement), nobody signed in behind it; 04 accept-all checks every row.
        var terms = Load("03-terms-popup");
        var accepted = Load("04-accept-all");
        var greenBefore = CountPixels(terms, Whole(terms), Green);
        Assert.True(greenBefore > 5000, $"terms popup: no accept-all button ({greenBefore} green pixels)");
        var checkedRows = CountPixels(accepted, Whole(accepted), Green) - greenBefore;
        Assert.True(checkedRows > 1500, $"accept-all: the rows' check marks are not drawn ({checkedRows} more green pixels)");
        AssertBefore(log, "[Terms] asking for consent", ShotLine("03-terms-popup"));
        Assert.DoesNotContain("[Intro] Account: signed in as guest", log[..log.IndexOf(ShotLine("03-terms-popup"), StringComparison.Ordinal)]);
        AssertBefore(log, "[Terms] agreed · push on · night on", "[Intro] Account: signed in as guest");

        // 05 signed in as a new guest while the patch screen shows its progress (one bundle still coming).
        var patch = Load("05-guest-signed-in-patch-screen");
        Assert.Contains("Guest sign-in without an account id", log, StringComparison.Ordinal);
        AssertBefore(log, "[Intro] Account: signed in as guest", ShotLine("05-guest-signed-in-patch-screen"));
        AssertBefore(log, ShotLine("05-guest-signed-in-patch-screen"), "[Intro] Assets: patched");
        Assert.True(Px(patch, 5, 5) is { R: < 60, B: < 90 }, "patch screen: not drawn");
        Assert.True(Green(Px(patch, 44, 320)), $"patch screen: no progress bar fill: {Px(patch, 44, 320)}");
        AssertInk("patch screen: files and bytes", patch, new Rect(60, 336, 240, 50), 300);

        // 06 the hub: every bundle patched, the content shown, a status line per section.
        var hub = Load("06-intro-hub");
        var bg = Px(hub, 5, 5);
        Assert.True(bg.B > bg.R + 60, $"hub: no background: {bg}");
        AssertInk("hub: status board", hub, new Rect(10, 130, 340, 150), 1500);
        var served = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(GameRun.GameOutput, "SandboxContent", "assets", "Android", "assetVersion.json")))["list"]!.Count();
        Assert.Equal(served, Count(log, DownloadStart));
        Assert.Contains($"[Intro] Assets: patched {served} files, ", log, StringComparison.Ordinal);

        // 07 Account: the test platform linked to the guest's account.
        var account = Load("07-account-linked");
        Assert.True(Px(account, 30, 440) is { R: > 230, G: > 230, B: > 230 }, "account: no panel");
        AssertInk("account: details", account, new Rect(20, 160, 320, 130), 800);
        AssertInk("account: the link's result", account, new Rect(20, 400, 320, 30), 60);
        AssertBefore(log, "\"msg\":\"linked\"", ShotLine("07-account-linked"));

        // 08 Account: the linked test platform verified against the session: the platform's verdict is yes, the result line changed.
        var verified = Load("08-account-verified");
        AssertAfter(log, ShotLine("07-account-linked"), "\"validIdpLoginYn\":\"Y\"");
        var resultLine = new Rect(20, 400, 320, 30);
        AssertInk("account: the verify's result", verified, resultLine, 60);
        var (linkedInk, verifiedInk) = (Ink(account, resultLine), Ink(verified, resultLine));
        Assert.True(linkedInk.Zip(verifiedInk).Count(t => t.First != t.Second) > verifiedInk.Count(x => x) / 3, "account: the result line did not change after verify");

        // 09 Push: token registered, the night push turned off on the platform, the delivered push listed.
        var push = Load("09-push");
        AssertBefore(log, "[Intro] Push: push on · night off · token registered · 1 received", ShotLine("09-push"));
        Assert.Contains("nightPushAgreeYn=N", log, StringComparison.Ordinal);
        AssertInk("push: the received push", push, new Rect(20, 350, 300, 25), 150);

        // 10 Assets: the downloaded sprite and text, and the strip of the bundle's scene PuzzleRoom.
        var assets = Load("10-assets");
        var ruby = Px(assets, 56, 200);
        Assert.True(ruby.R > 150 && ruby.G < 90, $"assets: the ruby sprite is not drawn: {ruby}");
        AssertInk("assets: the downloaded text", assets, new Rect(100, 175, 230, 60), 300);
        Assert.Contains("[AssetManager] Loading PuzzleRoom from sample_scenes bundle", log, StringComparison.Ordinal);
        var strip = Px(assets, 180, 395);
        Assert.True(strip.B > strip.G + 20 && strip.R < 90, $"assets: the scene's strip is not drawn: {strip}");
        var emerald = Px(assets, 150, 442);
        Assert.True(emerald.G > 120 && emerald.G > emerald.R + 60, $"assets: the scene's gem is not drawn: {emerald}");

        // 11, 12 Language: the hub's title in Arabic, then in Korean again; each language's flag loaded.
        var arabic = Load("11-language-arabic");
        var korean = Load("12-language-korean");
        var title = new Rect(10, 40, 340, 50);
        AssertInk("arabic title", arabic, title, 300);
        AssertInk("korean title", korean, title, 300);
        var (ar, ko) = (Ink(arabic, title), Ink(korean, title));
        Assert.True(ar.Zip(ko).Count(t => t.First != t.Second) > ar.Count(b => b) / 3, "the title looks the same in Arabic and Korean");
        AssertBefore(log, "l10n_flag_ar", ShotLine("11-language-arabic"));
        AssertAfter(log, ShotLine("11-language-arabic"), "l10n_flag_ko");

        // 13 Shop: one purchase, granted once and consumed; 14 restore finds nothing left to grant.
        var shop = Load("13-shop-bought");
        var buy = Px(shop, 300, 185);
        Assert.True(buy.G > buy.R + 60 && buy.G > buy.B + 30, $"shop: no Buy button: {buy}");
        AssertInk("shop: the gems line", shop, new Rect(20, 350, 300, 24), 200);
        Assert.Equal(1, Count(log, "[Intro] Shop: +30 gems for 보석 30개 (order GPA."));
        Assert.Equal(1, Count(log, "[Intro] Shop: +30 gems for 보석 30개 · consumed gem_30"));
        var restored = Load("14-shop-restored");
        AssertInk("shop: the restore's answer", restored, new Rect(20, 396, 300, 24), 60);

        // 15 Chat: the game's message reached the other player, the other player's reached the game, the whisper went to the other player's own channel, and the game moved to the garden.
        var chat = Load("15-chat");
        AssertInk("chat: the messages", chat, new Rect(20, 280, 320, 80), 600);
        Assert.Contains(other.Messages, m => m.Topic == ChatChannels.Lobby && m.Text.Contains("\"msg\":\"Hello!\"", StringComparison.Ordinal));
        Assert.Contains(other.Messages, m => m.Topic == other.PrivateChannel && m.Text.Contains("\"type\":\"whisper\"", StringComparison.Ordinal));
        AssertBefore(log, "[Chat] a message from another player arrived", ShotLine("15-chat"));
        Assert.DoesNotContain("[Intro] Chat: nobody to whisper to yet", log, StringComparison.Ordinal);
    }

    private static void NextStart(string user)
    {
        var guest = StoredGuest(user);
        Assert.NotNull(guest.PlatformUserId);
        Assert.NotNull(guest.AccountId);

        var s = new Script("next-start")
            .Wait("· content shown").Wait("[Intro] Account: signed in as guest").Shot("16-next-start-hub")
            .Tap("Menu_Shop", after: 1).Wait("[Intro] Shop: 5 products").Shot("17-next-start-gems");
        using var game = GameProcess.StartInWindow(user, "--input-script", s.Write(user));
        var log = QuitWithCtrlC(game, s);

        // The same guest (the stored ids went back; none made again), no popup, nothing downloaded.
        Assert.Equal(guest, StoredGuest(user));
        Assert.DoesNotContain("Guest sign-in without an account id", log, StringComparison.Ordinal);
        // The server knows that guest too: the platform linked on the first start and the night push turned off there.
        Assert.Contains("\"linkedPlatformIdList\":[99,88]", log, StringComparison.Ordinal);
        Assert.Contains("\"nightPushAgreeYn\":\"N\"", log, StringComparison.Ordinal);
        Assert.Contains("[Intro] Push: push on · night off", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Terms] asking for consent", log, StringComparison.Ordinal);
        Assert.Contains("[Intro] Terms: agreement stored", log, StringComparison.Ordinal);
        Assert.Equal(0, Count(log, DownloadStart));
        Assert.DoesNotContain("[DownloadAssembly]", log, StringComparison.Ordinal);
        Assert.Contains("[Intro] Assets: up to date (", log, StringComparison.Ordinal);
        var hub = Load("16-next-start-hub");
        var bg = Px(hub, 5, 5);
        Assert.True(bg.B > bg.R + 60, $"next start: no hub: {bg}");
        AssertInk("next start: status board", hub, new Rect(10, 130, 340, 150), 1500);
        // The gems bought on the first start: the gems line reads as it did after the purchase, so it
        // ends at the same place (give or take a pixel); "Gems: 0" would end a digit earlier than "Gems: 30".
        var shop = Load("17-next-start-gems");
        var gemsLine = new Rect(20, 350, 300, 24);
        AssertInk("next start: the gems line", shop, gemsLine, 200);
        var w = (int)gemsLine.Width;
        int End(bool[] ink) => Enumerable.Range(0, ink.Length).Where(k => ink[k]).Max(k => k % w);
        var (now, then) = (End(Ink(shop, gemsLine)), End(Ink(Load("13-shop-bought"), gemsLine)));
        Assert.True(Math.Abs(now - then) <= 2, $"next start: the gems line ends at {now}, after the purchase at {then}");
    }

    private static void NoServer(string user)
    {
        // "Nothing reachable": the packaged addresses (the sandbox's default ports) must be closed.
        foreach (var port in Enumerable.Range(18080, 7))
            Assert.False(Listens(port), $"something listens on 127.0.0.1:{port}; the start with no server needs it closed");

        var s = new Script("no-server")
            .Wait("[Intro] Account: sign-in failed").Wait("[Intro] Servers: no list").Shot("18-no-server-hub", after: 30)
            .Tap("Menu_Assets", after: 1).Shot("19-no-server-assets")
            .Tap("Menu_Chat", after: 1).Tap("Chat_Connect").Shot("20-no-server-chat", after: 20);
        using var game = GameProcess.StartInWindow(user, "--input-script", s.Write(user), "--no-sandbox");
        var log = QuitWithCtrlC(game, s);

        // The cached code runs; every section that needs a server says it does not answer, none is left
        // waiting; the content stored on the first start shows.
        Assert.Contains("[Intro] Galvor Puzzle: code 1.0.1", log, StringComparison.Ordinal);
        var status = LastStatus(log);
        Assert.Contains("sign-in failed: the server does not answer (NETWORK_ERROR)", status["Account"], StringComparison.Ordinal);
        Assert.Contains("no list: the server does not answer (NETWORK_ERROR)", status["Servers"], StringComparison.Ordinal);
        Assert.Contains("does not answer", status["Assets"], StringComparison.Ordinal);
        Assert.Contains("content shown", status["Assets"], StringComparison.Ordinal);
        Assert.Contains("no game server: the server does not answer", status["Chat"], StringComparison.Ordinal);
        Assert.Contains("the server does not answer", status["Push"], StringComparison.Ordinal);
        Assert.Contains("does not answer", status["Language"], StringComparison.Ordinal);
        Assert.All(status, kv => Assert.False(kv.Value.EndsWith('…'), $"{kv.Key} is still waiting: {kv.Value}"));

        var hub = Load("18-no-server-hub");
        var bg = Px(hub, 5, 5);
        Assert.True(bg.B > bg.R + 60, $"no server: no hub: {bg}");
        AssertInk("no server: status board", hub, new Rect(10, 130, 340, 150), 1500);
        var assets = Load("19-no-server-assets");
        Assert.True(Px(assets, 340, 300) is { R: > 230, G: > 230, B: > 230 }, "no server: no Assets panel");
        // The content downloaded on the first start, from the patch folder: the sprite and the scene's strip.
        var ruby = Px(assets, 56, 200);
        Assert.True(ruby.R > 150 && ruby.G < 90, $"no server: the stored ruby sprite is not drawn: {ruby}");
        var strip = Px(assets, 180, 395);
        Assert.True(strip.B > strip.G + 20 && strip.R < 90, $"no server: the stored scene's strip is not drawn: {strip}");
        AssertInk("no server: chat's answer", Load("20-no-server-chat"), new Rect(20, 160, 320, 24), 100);
    }

    [Theory]
    [InlineData(new[] { "--asset-delay", "sample_ui", "2.5" }, true)]
    [InlineData(new[] { "--asset-delay", "sample_ui" }, false)]
    [InlineData(new[] { "--asset-delay", "sample_ui", "soon" }, false)]
    [InlineData(new[] { "--asset-delay", "sample_ui", "601" }, false)]
    [InlineData(new[] { "--asset-delay", "sample_ui", "NaN" }, false)]
    public void The_asset_delay_flag_takes_a_bundle_and_a_number_of_seconds(string[] args, bool valid)
    {
        var o = Game.HostOptions.Parse(args, out var error);
        Assert.Equal(valid, o != null);
        if (valid) Assert.Equal([("sample_ui", 2.5)], o!.AssetDelays);
        else Assert.StartsWith("--asset-delay needs a bundle name and a number of seconds", error, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void The_first_steps_in_a_landscape_window()
    {
        Directory.CreateDirectory(Folder);
        var user = GameRun.NewUserFolder(termsAgreed: false);
        try
        {
            var s = new Script("landscape")
                .Shot("21-landscape-splash", after: 1).Shot("22-landscape-privacy-notice", after: 1)
                .Tap("OkButton")
                .Wait("[Terms] asking for consent").Shot("23-landscape-terms-popup", after: 20)
                .Tap("BtnAllAccept", after: 1).Shot("24-landscape-accept-all", after: 30)
                .Wait("[Intro] Account: signed in as guest").Shot("25-landscape-patch-screen")
                .Wait("· content shown").Shot("26-landscape-intro-hub");
            using var game = GameProcess.StartInWindow(user, "--window", "1000x500", "--input-script", s.Write(user),
                "--asset-delay", "sample_ui", PatchDelaySeconds);
            var log = QuitWithCtrlC(game, s);

            var splash = Load("21-landscape-splash");
            Assert.Equal((1000, 500), (splash.Width, splash.Height));
            Assert.True(Px(splash, 500, 20) is { R: > 240, G: > 240, B: > 240 }, "landscape splash: no white backdrop");

            // The notice fits the window; OK was pressed where it is drawn.
            var notice = Load("22-landscape-privacy-notice");
            var ok = InWindow(notice, Game.Launch.LaunchScenes.OkRect);
            var okPx = Px(notice, ok.X + ok.Width / 2, ok.Y + 4);
            Assert.True(okPx.B > okPx.R + 60, $"landscape notice: no OK button: {okPx}");
            var box = InWindow(notice, Game.Launch.LaunchScenes.PanelRect);
            Assert.True(Px(notice, box.XMax - 6, box.YMax - 4) is { R: > 240, G: > 240, B: > 240 }, "landscape notice: the box is cut off");

            // The popup's landscape form: accept-all across the bottom left; then every row checked.
            var terms = Load("23-landscape-terms-popup");
            var greenBefore = CountPixels(terms, Whole(terms), Green);
            Assert.True(greenBefore > 10000, $"landscape terms popup: no accept-all button ({greenBefore} green pixels)");
            Assert.True(CountPixels(terms, new Rect(0, 250, 500, 250), Green) > greenBefore / 2, "landscape terms popup: accept-all is not at the bottom left");
            var accepted = Load("24-landscape-accept-all");
            Assert.True(CountPixels(accepted, Whole(accepted), Green) - greenBefore > 2500, "landscape accept-all: the rows' check marks are not drawn");

            var patch = Load("25-landscape-patch-screen");
            AssertBefore(log, ShotLine("25-landscape-patch-screen"), "[Intro] Assets: patched");
            var (fx, fy) = InWindow(patch, 44, 320);
            Assert.True(Green(Px(patch, fx, fy)), $"landscape patch screen: no progress bar fill: {Px(patch, fx, fy)}");

            var hub = Load("26-landscape-intro-hub");
            var (cx, cy) = InWindow(hub, 5, 5);
            var bg = Px(hub, cx, cy);
            Assert.True(bg.B > bg.R + 60, $"landscape hub: no background: {bg}");
            AssertInk("landscape hub: status board", hub, InWindow(hub, new Rect(10, 130, 340, 150)), 800);
            AssertInk("landscape hub: menu", hub, InWindow(hub, new Rect(10, 505, 340, 80)), 400);
        }
        finally { Directory.Delete(user, true); }
    }
}
