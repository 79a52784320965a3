/*
 * Turns the command line into one mutable settings object that the rest of the host reads. Parse
 * walks the arguments once from left to right; its local Value function moves the shared index
 * past a flag's argument, and Fail stores the message that goes with a null result. Single-valued
 * flags given twice keep the last value, while the push, hold and delay lists grow in the order
 * given. Parse checks each value mostly on its own; conflicts between flags, such as a screenshot
 * in a headless run, are refused later by DesktopHost.TryAttach.
 */
using System.Globalization;

namespace Game;

/// <summary>Command-line flags of the game host.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// DesktopHost.TryAttach returns before its display check when this is set, and it refuses a
    /// screenshot path or a script that takes screenshots.
    /// </summary>
    public bool Headless { get; set; }

    /// <summary>Frames to run before exiting; 0 runs until quit.</summary>
    public int Frames { get; set; }

    /// <summary>Write a PNG of frame <see cref="Frames"/> to this path, then exit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Built-in scene to open instead of the normal start.</summary>
    public string? Scene { get; set; }

    /// <summary>
    /// Null makes Host.LockDataFolder use Application.PersistentDataPath. The folder is locked only
    /// when Scene is null, so a built-in test scene runs without taking the lock.
    /// </summary>
    public string? DataDir { get; set; }

    public bool NoSandbox { get; set; }

    /// <summary>
    /// Host.Run opens this before the engine starts and ends with the usage exit code when the file
    /// cannot be written. Null adds no file sink.
    /// </summary>
    public string? LogFile { get; set; }

    /// <summary>Simulated input events for the window (see the usage text).</summary>
    public string? InputScript { get; set; }

    /// <summary>
    /// Handed to the console sink only; the file sink of LogFile is created without it.
    /// </summary>
    public bool Quiet { get; set; }

    /// <summary>Texts the desktop push service delivers as received pushes, in order.</summary>
    public List<string> PushMessages { get; } = [];

    /// <summary>Asset bundles whose downloads the embedded sandbox holds (the patch screen stays up).</summary>
    public List<string> AssetHolds { get; } = [];

    /// <summary>Asset bundles whose downloads the embedded sandbox answers only after a number of seconds.</summary>
    public List<(string Name, double Seconds)> AssetDelays { get; } = [];
    /// <summary>Country the embedded sandbox creates new platform accounts in (<c>--account-country CC</c>); null keeps "KR".</summary>
    public string? AccountCountry { get; set; }

    /// <summary>Window size in pixels (<c>--window WxH</c>); null keeps the default 360×640.</summary>
    public (int Width, int Height)? Window { get; set; }

    /// <summary>
    /// Parse only records this and reads on, so "--help --bogus" still ends in the unknown option
    /// error.
    /// </summary>
    public bool Help { get; set; }

    /// <summary>The country code the embedded sandbox's version reply gives (<c>--sandbox-country</c>).</summary>
    public string? SandboxCountry { get; set; }

    /// <summary>How many game servers the embedded sandbox lists (<c>--sandbox-game-servers</c>).</summary>
    public int? SandboxGameServers { get; set; }

    /// <summary>The terms popup's theme, WHITE or BLACK, instead of the packaged setting (<c>--terms-theme</c>).</summary>
    public string? TermsTheme { get; set; }

    /// <summary>
    /// Parse does not read this text, so a new flag, range or default has to be changed here and in
    /// the switch by hand. The indentation of the closing quotes is stripped from every line, which
    /// is why the whole block must stay at least that far in.
    /// </summary>
    public const string Usage = """
        usage: Game [options]
          --headless           run without a window
          --frames N           run N frames, then exit
          --screenshot PATH    write a PNG of frame N (with --frames N) and exit
          --scene NAME         open this built-in scene (for example "headless-test", "desktop-test", "localization-test")
          --data-dir PATH      per-user data folder (default: $XDG_DATA_HOME/<company>/<product>, that is
                               ~/.local/share/Vornel/Galvor Puzzle); one copy of the game uses a
                               folder at a time: a second one exits 4
          --no-sandbox         do not start the local sandbox servers
          --log PATH           also write the log to this file
          --input-script PATH  simulated input, one event a line: "FRAME click X Y", "FRAME move|down|up X Y"
                               or "FRAME back" (window pixels, y down; the first frame is 1; # comments);
                               "FRAME tap NAME" (the named UI object once it can be tapped), "FRAME wait
                               TEXT" (until the log holds TEXT; "waitnext": a line logged after the
                               step before), "FRAME shot PATH" (a PNG, the run goes on)
          --push-message TEXT  the desktop push service delivers TEXT as a received push, about a
                               second after it has handed out its token (repeatable)
          --asset-hold NAME    the embedded sandbox holds the download of the asset bundle NAME, so the
                               patch screen stays up (repeatable)
          --asset-delay NAME S the embedded sandbox answers the download of the asset bundle NAME after
                               S seconds, so the patch screen shows its progress that long (repeatable)
          --account-country CC the sandbox creates new accounts in country CC (two capital
                               letters, default KR); JP puts yen purchases under the Japan age limit
          --window WxH         window size in pixels, for example 1000x500 (landscape); default 360x640
          --sandbox-country CD the country code of the sandbox's version reply (KR, JP, CN, TW, US, …;
                               default KR, the Korean consent regime)
          --sandbox-game-servers N  the sandbox lists N game servers (default 1)
          --terms-theme WHITE|BLACK the terms popup's theme instead of the packaged setting
          --quiet              print only warnings and errors
          --help               show this text
        """;

    /// <summary>Parses the flags; on a bad flag returns null and sets <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        // Cleared up front because Fail takes it by ref; it stays null on success, and every path
        // that returns null sets it first.
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Gives the flag's argument and steps the loop index onto it, so the loop's own i++
            // then goes to the next flag. An argument starting with "--" is left in place and
            // counts as missing: "--scene --quiet" reports a missing scene name. A single dash is
            // accepted, so "-1" reaches the caller's own check.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--no-sandbox": o.NoSandbox = true; break;
                case "--quiet": o.Quiet = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    // NumberStyles.None allows digits only, with no sign or blanks, and a missing
                    // value (null) fails the parse too. Zero is refused here because 0 in Frames
                    // means "not given".
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }
                    o.Frames = n;
                    break;
                case "--screenshot":
                    // Fail runs only when Value gives null; it sets the error and passes null on,
                    // which the next line turns into the failed result.
                    o.ScreenshotPath = Value() ?? Fail("--screenshot needs a file path", ref error);
                    if (o.ScreenshotPath == null) return null;
                    break;
                case "--scene":
                    o.Scene = Value() ?? Fail("--scene needs a scene name", ref error);
                    if (o.Scene == null) return null;
                    break;
                case "--data-dir":
                    // NonEmpty makes a blank path count as a missing one.
                    o.DataDir = NonEmpty(Value()) ?? Fail("--data-dir needs a folder path", ref error);
                    if (o.DataDir == null) return null;
                    // Only an existing file is refused; a folder that does not exist yet passes,
                    // since DataFolderLock.TryAcquire creates it.
                    if (File.Exists(o.DataDir))
                    {
                        error = $"--data-dir needs a folder path; {o.DataDir} is a file";
                        return null;
                    }
                    break;
                case "--input-script":
                    o.InputScript = Value() ?? Fail("--input-script needs a file path", ref error);
                    if (o.InputScript == null) return null;
                    break;
                case "--asset-hold":
                    // Takes the next argument directly instead of through Value, so a name that
                    // starts with "--" is accepted; only the end of the line counts as missing.
                    var held = i + 1 < args.Count ? args[++i] : Fail("--asset-hold needs a bundle name", ref error);
                    if (held == null) return null;
                    o.AssetHolds.Add(held);
                    break;
                case "--asset-delay":
                    var delayed = i + 1 < args.Count ? args[++i] : null;
                    // The name was read directly, the seconds go through Value: "--asset-delay ui
                    // 2.5" moves the index by two and adds ("ui", 2.5). The finite check is needed
                    // for NaN, which is neither below 0 nor above 600 and would pass the range
                    // test.
                    if (delayed == null || !double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                        || !double.IsFinite(seconds) || seconds is < 0 or > 600)
                    {
                        error = "--asset-delay needs a bundle name and a number of seconds from 0 to 600";
                        return null;
                    }
                    o.AssetDelays.Add((delayed, seconds));
                    break;
                case "--push-message":
                    // Read directly, like a bundle name, so a pushed text may itself begin with
                    // "--".
                    var text = i + 1 < args.Count ? args[++i] : Fail("--push-message needs a text", ref error);
                    if (text == null) return null;
                    o.PushMessages.Add(text);
                    break;
                case "--account-country":
                    var country = Value();
                    // The length pattern also rejects null, so All runs only on a two-character
                    // text. "JP" passes; "jp" and "JPN" fail.
                    if (country is not { Length: 2 } || !country.All(char.IsAsciiLetterUpper))
                    {
                        error = "--account-country needs a country code of two capital letters, for example JP";
                        return null;
                    }
                    o.AccountCountry = country;
                    break;
                case "--window":
                    if (ParseSize(Value()) is not { } size)
                    {
                        error = "--window needs a size WxH in pixels, for example 1000x500";
                        return null;
                    }
                    o.Window = size;
                    break;
                case "--sandbox-country":
                    o.SandboxCountry = Value() ?? Fail("--sandbox-country needs a country code", ref error);
                    if (o.SandboxCountry == null) return null;
                    break;
                case "--sandbox-game-servers":
                    // Zero is a valid count here, unlike for --frames; the property is nullable so
                    // that 0 stays distinct from "not given".
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var servers) || servers is < 0 or > 50)
                    {
                        error = "--sandbox-game-servers needs a whole number from 0 to 50";
                        return null;
                    }
                    o.SandboxGameServers = servers;
                    break;
                case "--terms-theme":
                    var theme = Value();
                    // The match is exact and case-sensitive, and a missing value fails it as well.
                    if (theme is not ("WHITE" or "BLACK"))
                    {
                        error = "--terms-theme needs WHITE or BLACK";
                        return null;
                    }
                    o.TermsTheme = theme;
                    break;
                case "--log":
                    o.LogFile = NonEmpty(Value()) ?? Fail("--log needs a file path", ref error);
                    if (o.LogFile == null) return null;
                    // The trailing slash test catches a folder path even when that folder does not
                    // exist yet.
                    if (Directory.Exists(o.LogFile) || o.LogFile.EndsWith('/'))
                    {
                        error = $"--log needs a file path; {o.LogFile} is a folder";
                        return null;
                    }
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Done after the loop so that the order of --screenshot and --frames does not matter. A
        // screenshot without a frame count would otherwise leave 0, which means run until quit;
        // with 1, the first frame is captured.
        if (o.ScreenshotPath != null && o.Frames == 0) o.Frames = 1;
        return o;
    }

    /// <summary>"WxH" with whole numbers from 1 to 16384, or null.</summary>
    public static (int Width, int Height)? ParseSize(string? text)
    {
        // "1000x500" splits into "1000" and "500". A null text gives null parts, and "10x20x30"
        // gives three; both fail the length pattern below. "1000x" gives an empty second part,
        // which fails the number parse.
        var parts = text?.Split('x', 'X');
        if (parts is not { Length: 2 }) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        if (w is < 1 or > 16384 || h is < 1 or > 16384) return null;
        return (w, h);
    }

    /// <summary>
    /// Value returns an empty argument as it is, so this check is what turns "" or blanks into the
    /// missing case. Text with other characters is returned untrimmed.
    /// </summary>
    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    /// <summary>
    /// Always returns null, so it can stand on the right of ?? and set the error in the same
    /// expression.
    /// </summary>
    private static string? Fail(string message, ref string? error)
    {
        error = message;
        return null;
    }
}
