using Engine;
using Engine.UI;
using SampleGame.Hub;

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
        BuildScreen(go, view);
        Log.Info($"[Intro] {view.Title}: {view.VersionText}");
    }

    // The title screen: the game's name over a coloured background, the versions at the bottom.
    private static void BuildScreen(GameObject root, IntroView view)
    {
        var canvas = UIFactory.Canvas("IntroCanvas");
        canvas.GameObject.SetParent(root);
        var background = UIFactory.Panel(canvas.GameObject, "Background", new Color(0.16f, 0.42f, 0.78f));
        background.RectTransform.Stretch(0, 0, 0, 0);

        var title = UIFactory.Label(background.GameObject, "Title", view.Title, 30, Color.White, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(340, 50), new Vector2(0, -40), new Vector2(0.5f, 1));

        var subtitle = UIFactory.Label(background.GameObject, "Subtitle", "<color=#FFE082>퍼즐</color> · パズル · 拼图", 16, Color.White, TextAnchor.MiddleCenter);
        subtitle.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(340, 26), new Vector2(0, -92), new Vector2(0.5f, 1));

        var version = UIFactory.Label(background.GameObject, "Version", view.VersionText, 12, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter);
        version.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(340, 40), new Vector2(0, 24), new Vector2(0.5f, 0));
        view.VersionLabel = version;

        var hub = root.AddComponent<IntroHub>();
        hub.Build(view, background.GameObject, IntroSections.All.Select(make => make()));
        view.Hub = hub;
    }
}

/// <summary>What the intro screen shows; the UI layer draws these texts.</summary>
public sealed class IntroView : Behaviour
{
    public string Title { get; set; } = GameInfo.Title;

    public string CodeVersion { get; set; } = GameInfo.CodeVersion;

    public StartVersion StartVersion { get; set; } = StartVersion.None;

    /// <summary>The hub: status board, section menu and panels.</summary>
    public IntroHub? Hub { get; set; }

    /// <summary>The label that shows <see cref="VersionText"/>.</summary>
    public Label? VersionLabel { get; set; }

    /// <summary>One line: the game-code version and the start's version values.</summary>
    public string VersionText => $"code {CodeVersion} · {StartVersion}";
}
