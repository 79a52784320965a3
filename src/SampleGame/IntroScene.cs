using Engine;

namespace SampleGame;

/// <summary>The version values a start ended with (the launcher's version file entry).</summary>
public sealed record StartVersion(string? AppVersion, string? AssetBundleVersion, string? AssemblyCrc, string? GitVersion)
{
    public static readonly StartVersion None = new(null, null, null, null);

    /// <summary>
    /// The values the launcher keeps in the engine preferences for this application version:
    /// "ASSETBUNDLE_VERSION_", "ASSEMBLY_BUNDLE_" and "ASSETBUNDLE_GIT_" followed by the version.
    /// A missing key reads as none.
    /// </summary>
    public static StartVersion FromPrefs()
    {
        var v = Application.Version;
        string? Read(string prefix) => Prefs.HasKey(prefix + v) ? Prefs.GetString(prefix + v) : null;
        return new StartVersion(v, Read("ASSETBUNDLE_VERSION_"), Read("ASSEMBLY_BUNDLE_"), Read("ASSETBUNDLE_GIT_"));
    }

    public override string ToString() =>
        $"app {AppVersion ?? "-"} · bundles {AssetBundleVersion ?? "-"} · git {GitVersion ?? "-"}";
}

/// <summary>Builds the scene "Intro": one object "IntroView" carrying the title and the version texts.</summary>
public sealed class IntroScene : ISceneBuilder
{
    public const string SceneName = "Intro";
    public const string ViewObjectName = "IntroView";

    /// <summary>
    /// Where the scene reads the version values of this start; by default the launcher's
    /// preference keys (<see cref="StartVersion.FromPrefs"/>).
    /// </summary>
    public static Func<StartVersion> StartVersionSource { get; set; } = StartVersion.FromPrefs;

    public void Build(Scene scene)
    {
        var go = new GameObject(ViewObjectName);
        var view = go.AddComponent<IntroView>();
        view.Title = GameInfo.Title;
        view.CodeVersion = GameInfo.CodeVersion;
        view.StartVersion = StartVersionSource();
    }
}

/// <summary>What the intro screen shows; the UI layer draws these texts.</summary>
public sealed class IntroView : Behaviour
{
    public string Title { get; set; } = GameInfo.Title;

    public string CodeVersion { get; set; } = GameInfo.CodeVersion;

    public StartVersion StartVersion { get; set; } = StartVersion.None;

    /// <summary>One line: the game-code version and the start's version values.</summary>
    public string VersionText => $"code {CodeVersion} · {StartVersion}";
}
