/*
 * Turns a command line into one bundle-building job and an exit code. Main hands the arguments to
 * Run, which takes the first as the command, has Args.Parse sort the rest into named options and
 * positional values, and then calls the packer or writer for that command. A finished command
 * prints a summary line and returns 0. Failures travel back as exceptions, and Main turns the
 * kinds it expects into a message on standard error and a non-zero code.
 */
using System.Globalization;

namespace Bundler;

/// <summary>Command line of the bundle tool.</summary>
public static class Program
{
    /// <summary>
    /// Differs from the 1 that Main returns when a well-formed command fails, so a calling script
    /// can tell the two apart.
    /// </summary>
    public const int ExitUsage = 2;

    /// <summary>
    /// Kept in step by hand with the switch in Run and with Args.Known; a new option has to be
    /// added in all three.
    /// </summary>
    public const string Usage = """
        usage: Bundler <command> [options]
          pack <folder> --name NAME --out FILE [--prefix PREFIX] [--dep NAME]...
              pack a folder into a bundle (asset paths: PREFIX + relative path, default "assets/bundles/<name>/")
          files --name NAME --out FILE [--dep NAME]... <assetPath>=<file>...
              pack the listed files under the given asset paths
          code --dll FILE --out FILE
              make the game-code bundle: one text asset "<dll file name>.bytes" holding the DLL
          manifest --out FILE [--version N] <bundle file>...
              write "assetVersion.json" for the bundles (fileName: path relative to the manifest's folder)
          versioninfo --out FILE --app-ver V --ab-ver A --code FILE [--git G]
              write "VersionInfo.txt"; asmb_crc is the SHA-256 of the code bundle FILE
          package-game --content DIR --code DLL --newer-code DLL --data DIR --sandbox DIR
                       [--app-ver V] [--app-json FILE] [--platform NAME]
              make the game's packaged data and the sandbox's newer content set
        """;

    /// <summary>
    /// Exceptions outside the two catch clauses are not handled here and end the process with the
    /// runtime's own report.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out);
        }
        catch (UsageException ex)
        {
            Console.Error.WriteLine("Bundler: " + ex.Message);
            Console.Error.WriteLine(Usage);
            return ExitUsage;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException or InvalidOperationException
                                       or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            Console.Error.WriteLine("Bundler: " + ex.Message);
            return 1;
        }
    }

    /// <summary>
    /// Takes its output writer as a parameter, so a caller other than Main can capture the summary;
    /// such a caller also receives the exceptions itself.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count == 0) throw new UsageException("no command given");
        var cmd = args[0];
        // Options are parsed before the command is looked at, so an unknown option is reported
        // ahead of an unknown command.
        var a = Args.Parse(args.Skip(1).ToList());
        switch (cmd)
        {
            case "pack":
            {
                var folder = a.Single("folder");
                // Without --prefix this passes null, which Pack replaces with the default prefix;
                // an empty prefix is kept as it is.
                var b = FolderPacker.Pack(folder, a.Required("--name"), a.Optional("--prefix"));
                foreach (var d in a.All("--dep")) b.AddDependency(d);
                var built = b.WriteTo(a.Required("--out"));
                output.WriteLine($"{built.FilePath}: {built.Assets.Count} assets, {built.Scenes.Count} scenes, {built.Size} bytes");
                return 0;
            }
            case "files":
            {
                var b = new BundleBuilder(a.Required("--name"));
                foreach (var d in a.All("--dep")) b.AddDependency(d);
                if (a.Positional.Count == 0) throw new UsageException("files needs at least one <assetPath>=<file>");
                foreach (var item in a.Positional)
                {
                    // Splits at the first '=', so the file part may contain more of them:
                    // "assets/a.txt=src/x=1.txt" gives eq 12, the asset path "assets/a.txt" and
                    // the file "src/x=1.txt". The check below rejects a missing '=' (-1), an empty
                    // asset path (0) and an empty file (last index).
                    var eq = item.IndexOf('=', StringComparison.Ordinal);
                    if (eq <= 0 || eq == item.Length - 1) throw new UsageException($"'{item}' is not <assetPath>=<file>");
                    b.AddFile(item[..eq], item[(eq + 1)..]);
                }
                var built = b.WriteTo(a.Required("--out"));
                output.WriteLine($"{built.FilePath}: {built.Assets.Count} assets, {built.Size} bytes");
                return 0;
            }
            case "code":
            {
                var built = CodeBundle.Write(a.Required("--dll"), a.Required("--out"));
                // Assets[0] relies on CodeBundle.Write adding exactly one asset. The hash is taken
                // from the file just written, so it is the value to expect in the version file.
                output.WriteLine($"{built.FilePath}: {built.Assets[0]}, asmb_crc {VersionInfoFile.CodeBundleCrc(built.FilePath)}");
                return 0;
            }
            case "manifest":
            {
                var outPath = Path.GetFullPath(a.Required("--out"));
                // No --version means 1; a value such as "1.5" or one beyond the int range is a
                // usage error.
                var version = a.Optional("--version") is { } v
                    ? int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException("--version needs a whole number")
                    : 1;
                if (a.Positional.Count == 0) throw new UsageException("manifest needs at least one bundle file");
                var root = Path.GetDirectoryName(outPath)!;
                var m = new AssetVersionManifest { Version = version };
                // Entries are named relative to the manifest's folder: with --out
                // out/assetVersion.json, the bundle out/ui/menu is listed as "ui/menu".
                foreach (var f in a.Positional)
                    m.List.Add(AssetVersionManifest.EntryFor(f, Path.GetRelativePath(root, Path.GetFullPath(f)).Replace('\\', '/')));
                m.Write(outPath);
                output.WriteLine($"{outPath}: {m.List.Count} bundles");
                return 0;
            }
            case "versioninfo":
            {
                // The code bundle is read from disk here, so it must already have been written,
                // for example by the "code" command.
                var crc = VersionInfoFile.CodeBundleCrc(a.Required("--code"));
                VersionInfoFile.Write(a.Required("--out"), a.Required("--app-ver"), a.Required("--ab-ver"), crc, a.Optional("--git") ?? "");
                output.WriteLine($"{a.Required("--out")}: asmb_crc {crc}");
                return 0;
            }
            case "package-game":
            {
                // The ?? fallbacks replace the defaults declared in GamePackageOptions, so the two
                // must agree. The two bundle versions are not set here and keep their declared
                // defaults, "1" and "2".
                GamePackage.Build(new GamePackageOptions
                {
                    ContentFolder = a.Required("--content"),
                    GameCodeDll = a.Required("--code"),
                    NewerGameCodeDll = a.Required("--newer-code"),
                    DataFolder = a.Required("--data"),
                    SandboxFolder = a.Required("--sandbox"),
                    AppVersion = a.Optional("--app-ver") ?? "1.0.0",
                    AppJson = a.Optional("--app-json"),
                    Platform = a.Optional("--platform") ?? "Android",
                });
                output.WriteLine("packaged data written to " + Path.GetFullPath(a.Required("--data")));
                return 0;
            }
            default:
                throw new UsageException($"unknown command '{cmd}'");
        }
    }

    /// <summary>
    /// Derives straight from Exception, so it matches none of the types in Main's second catch and
    /// leads to the usage text.
    /// </summary>
    public sealed class UsageException(string message) : Exception(message);

    private sealed class Args
    {
        /// <summary>
        /// Holds the values of an option in the order given. A key is added together with its first
        /// value, so a stored list is not empty and v[^1] is valid.
        /// </summary>
        private readonly Dictionary<string, List<string>> _named = new(StringComparer.Ordinal);
        public List<string> Positional { get; } = new();

        /// <summary>
        /// Shared by the commands: Parse checks an option against this set without knowing which
        /// command is running.
        /// </summary>
        private static readonly HashSet<string> Known =
            ["--name", "--out", "--prefix", "--dep", "--dll", "--version", "--app-ver", "--ab-ver", "--code", "--git",
             "--content", "--newer-code", "--data", "--sandbox", "--app-json", "--platform"];

        public static Args Parse(List<string> list)
        {
            var a = new Args();
            for (var i = 0; i < list.Count; i++)
            {
                var s = list[i];
                if (s.StartsWith("--", StringComparison.Ordinal))
                {
                    if (!Known.Contains(s)) throw new UsageException($"unknown option '{s}'");
                    if (i + 1 >= list.Count) throw new UsageException($"{s} needs a value");
                    if (!a._named.TryGetValue(s, out var values)) a._named[s] = values = new List<string>();
                    // The next token is taken as the value whatever it looks like, and ++i steps
                    // past it so that the loop does not read it again.
                    values.Add(list[++i]);
                }
                else a.Positional.Add(s);
            }
            return a;
        }

        /// <summary>
        /// The last value wins when an option is repeated: "--out a --out b" yields "b".
        /// </summary>
        public string Required(string name) =>
            _named.TryGetValue(name, out var v) ? v[^1] : throw new UsageException($"{name} is required");

        public string? Optional(string name) => _named.TryGetValue(name, out var v) ? v[^1] : null;

        /// <summary>
        /// For repeatable options such as --dep; an absent option gives an empty list, so callers
        /// can loop without a check.
        /// </summary>
        public IReadOnlyList<string> All(string name) => _named.TryGetValue(name, out var v) ? v : [];

        public string Single(string what) =>
            Positional.Count == 1 ? Positional[0] : throw new UsageException($"expected one {what}");
    }
}
