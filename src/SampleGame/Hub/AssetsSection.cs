/*
 * Drives a startup content update and shows its outcome in a hub panel. OnIntroStart launches the
 * Run coroutine, which settles the manifest and the patching, keeps the outcome in _patchText, and
 * then hands over to ShowContent to open the bundle and fill the sprite, the text and _room. The
 * panel can be built or opened before or after that loading ends, so both sides go through Refresh
 * and ShowRoom, which accept whatever is still missing. PuzzleRoomScene builds the strip of gems,
 * and the section finds it afterwards only by its root name.
 */
using System.Collections;
using Engine;
using Engine.UI;
using GVAsset;
using GVCommon;

namespace SampleGame.Hub;

/// <summary>
/// Assets: at Intro the game asks the asset server's manifest, patches what changed behind a patch
/// screen (files done of total, bytes received of the total size), then opens the content bundle
/// "sample_scenes" with its dependencies and shows a sprite and a text from them and the scene
/// "PuzzleRoom" it holds. The server address is the application setting "assetServerUrl".
/// </summary>
public sealed class AssetsSection : IntroSection
{
    public const string ServerUrlSetting = "assetServerUrl";
    public const string PlatformSetting = "assetPlatform";
    public const string DefaultPlatform = "Android";
    public const string StatusKey = "Assets";
    public const string ContentBundle = "sample_scenes";
    public const string SceneName = PuzzleRoomScene.SceneName;
    /// <summary>
    /// The part before the colon is the sheet's path and the part after it is the sprite inside the
    /// sheet. PuzzleRoomScene.Build puts its sprite names together in the same form.
    /// </summary>
    public const string GemSprite = "UI/Gems:ruby";
    public const string WelcomeText = "sample_ui:welcome";

    private IntroHub? _hub;
    private GameObject? _patchScreen;
    private RectTransform? _barFill;
    private Label? _filesLabel;
    private Label? _bytesLabel;
    private Image? _gem;
    private Label? _text;
    private Label? _detail;

    public override string Title => "Assets";

    /// <summary>Entries patched in this start (0 when everything was up to date).</summary>
    public int PatchedCount { get; private set; }

    /// <summary>
    /// Entries of the patch list that failed in this start. It stays 0 when no patching ran, and it
    /// also decides which "not available" text ShowContent uses.
    /// </summary>
    public int FailedCount { get; private set; }

    /// <summary>True once the content bundle's sprite, text and scene are shown.</summary>
    public bool Ready { get; private set; }

    /// <summary>True when the asset server did not answer and the content shown is what this device stored.</summary>
    public bool Offline { get; private set; }

    /// <summary>
    /// Null until ShowContent has loaded it, and still null afterwards if the load gave nothing.
    /// Refresh then tints the empty image grey.
    /// </summary>
    public Sprite? ShownSprite { get; private set; }

    public string? ShownText { get; private set; }

    public override void OnIntroStart(IntroHub hub)
    {
        _hub = hub;
        hub.RunReported(StatusKey, Run(hub));
    }

    private IEnumerator Run(IntroHub hub)
    {
        // Without a server address the coroutine ends here, so nothing is opened, not even content
        // stored earlier.
        var url = Application.GetSetting(ServerUrlSetting);
        if (string.IsNullOrWhiteSpace(url))
        {
            hub.SetStatus(StatusKey, HubText.L("assets_no_server", "no asset server set ({0})", ServerUrlSetting));
            yield break;
        }
        var platform = Application.GetSetting(PlatformSetting) ?? DefaultPlatform;
        hub.SetStatus(StatusKey, HubText.L("assets_checking", "checking for new content…"));
        var version = AssetManager.Initialize(url, platform);
        yield return version;

        // Read only after the yield above, when the operation has finished. The list is used only
        // in the branches without an error; with an error, fromStoredCopy alone decides whether to
        // go on.
        var list = version.GetNeedPatchList();
        if (!string.IsNullOrEmpty(version.error))
        {
            // Bundles open only through a manifest: offline, the one the last start stored serves.
            if (!version.fromStoredCopy)
            {
                hub.SetStatus(StatusKey, HubText.L("assets_no_answer", "the asset server does not answer; content not shown (tried again next start)"));
                yield break;
            }
            Offline = true;
            _patchText = HubText.L("assets_offline", "offline: the asset server does not answer, stored content");
        }
        else if (list.Length == 0)
            _patchText = HubText.L("assets_up_to_date", "up to date ({0} bundles)", AssetManager.AssetPlatformManifestObject?.list?.Count ?? 0);
        else
        {
            var total = Utility.GetPatchFileSizeTotal(list);
            ShowPatchScreen(hub);
            var patch = AssetManager.PatchAssetBundlesAsync(list);
            while (!patch.IsDone())
            {
                // Redrawn once a frame while the patch runs, because each yield of null gives the
                // frame back.
                ShowProgress(patch.curIndex, list.Length, patch.totalBytesReceived, total);
                yield return null;
            }
            // The loop ends without drawing the last values, so they are drawn once more here;
            // otherwise the bar could stop short of its final state.
            ShowProgress(patch.curIndex, list.Length, patch.totalBytesReceived, total);
            FailedCount = patch.failedFiles.Count();
            // Everything listed that did not fail counts as patched: 5 listed with 2 failed gives
            // 3.
            PatchedCount = list.Length - FailedCount;
            _patchText = FailedCount == 0
                ? HubText.L("assets_patched", "patched {0} files, {1}", PatchedCount, GVUtility.FileSizeToFormattedString(total))
                : HubText.L("assets_patched_some", "patched {0} of {1} files, {2} failed (fetched again next start)", PatchedCount, list.Length, FailedCount);
            // Holds the finished bar on screen for a moment, in real time, so that a changed time
            // scale does not stretch the wait.
            yield return new WaitForSecondsRealtime(0.6f);
            // The screen may already have been destroyed during the wait. Clearing the field
            // afterwards makes PatchScreenTexts return null.
            if (_patchScreen != null) GameObject.Destroy(_patchScreen);
            _patchScreen = null;
        }
        if (AssetManager.PatchFolderRepairs.Count > 0)
            _patchText += HubText.L("assets_repaired", " · damaged and fetched again: {0}", string.Join(", ", AssetManager.PatchFolderRepairs));
        hub.SetStatus(StatusKey, _patchText);
        // Yielding the inner coroutine keeps Run unfinished until the content is shown or given
        // up.
        yield return ShowContent(hub);
    }

    /// <summary>
    /// Outcome of the patch step. Run sets it in each branch that goes on to ShowContent, which
    /// repeats it at the start of every status it writes, so the patch result stays visible beside
    /// the content result.
    /// </summary>
    private LocalText _patchText = LocalText.Empty;

    private IEnumerator ShowContent(IntroHub hub)
    {
        // Declared outside the try because C# does not allow a yield return inside a try block
        // that has a catch. Only the call that starts the opening is guarded; the wait comes after
        // it.
        AssetBundleLoadAssetOperation open;
        try
        {
            open = AssetManager.LoadAssetBundleAsync(ContentBundle);
        }
        catch (AssetBundleOpenException ex)
        {
            hub.SetStatus(StatusKey, _patchText + HubText.L("assets_not_on_device", " · content not on this device yet"));
            Log.Warning("[Assets] " + ex.Message);
            yield break;
        }
        yield return open;
        // The bundle is asked for again by name after the wait, since finishing the operation does
        // not prove that it opened. The error text goes to the log, not to the player.
        if (AssetManager.GetLoadedAssetBundle(ContentBundle, out var error) == null)
        {
            // With failed files, _patchText already says they are fetched again next start, so the
            // shorter text avoids saying it twice.
            hub.SetStatus(StatusKey, _patchText + (FailedCount > 0 ? HubText.L("assets_not_available", " · content not available") : HubText.L("assets_not_available_retry", " · content not available (fetched again next start)")));
            Log.Warning("[Assets] " + (error ?? ContentBundle + " did not open"));
            yield break;
        }

        // A sprite by path (a sub-asset of a sheet in a dependency), a text by "bundle:name", and the bundle's scene.
        ShownSprite = AssetManager.LoadAsset<Sprite>(GemSprite);
        var text = UnifiedLoader.LoadAsync<TextAsset>(WelcomeText);
        yield return text;
        // Stays null when the request did not succeed or carried no asset, which keeps Ready
        // false.
        ShownText = text.State == AsyncRequest<TextAsset?>.RequestState.Success ? text.Value?.Text.Trim() : null;
        // Additive, so the hub's own scene stays loaded. The bundle has to be open by now, because
        // the scene comes from it.
        var level = AssetManager.LoadLevelAsync(ContentBundle, SceneName, LoadSceneMode.Additive);
        yield return level;
        // Kept: once hidden, the strip is no longer found by name.
        _room = GameObject.Find(PuzzleRoomScene.RootName);
        // The load can end with this panel open or closed. The strip shows at once only in the
        // first case; otherwise it stays hidden until OnPanelShown.
        ShowRoom(hub.OpenSection == this);
        Ready = ShownSprite != null && ShownText != null && _room != null;
        hub.SetStatus(StatusKey, _patchText + (Ready ? HubText.L("assets_shown", " · content shown") : HubText.L("assets_partial", " · some content could not be loaded")));
        // The panel may have been built while the content was still loading, so its placeholders
        // are replaced now.
        Refresh();
    }

    // ---- patch screen -------------------------------------------------------------------

    private void ShowPatchScreen(IntroHub hub)
    {
        var screen = UIFactory.Panel(hub.Background, "PatchScreen", new Color(0.06f, 0.08f, 0.16f, 0.96f));
        screen.RectTransform.Stretch();
        _patchScreen = screen.GameObject;
        var title = UIFactory.Label(_patchScreen, "PatchTitle", "새 콘텐츠 다운로드 중\nDownloading new content", 18, Color.White, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(320, 60), new Vector2(0, 70));
        var bar = UIFactory.Panel(_patchScreen, "PatchBar", new Color(0.25f, 0.28f, 0.4f), 6);
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(280, 18));
        var fill = UIFactory.Panel(bar.GameObject, "PatchBarFill", new Color(0.3f, 0.8f, 0.45f), 6);
        // Starts with zero width, anchored and pivoted at the bar's left edge, so that widening it
        // in ShowProgress fills the bar from left to right.
        fill.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 18), default, new Vector2(0, 0.5f));
        _barFill = fill.RectTransform;
        _filesLabel = UIFactory.Label(_patchScreen, "PatchFiles", "", 14, Color.White, TextAnchor.MiddleCenter);
        _filesLabel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 22), new Vector2(0, -28));
        _bytesLabel = UIFactory.Label(_patchScreen, "PatchBytes", "", 14, new Color(0.8f, 0.85f, 1f), TextAnchor.MiddleCenter);
        _bytesLabel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 22), new Vector2(0, -52));
    }

    private void ShowProgress(int files, int totalFiles, long bytes, long totalBytes)
    {
        // Bytes decide when the total size is known: 512 of 2048 gives 0.25, a fill 70 wide. With
        // no total size the file count decides, so 3 of 4 gives 210, and with no files either the
        // bar is full. The clamp keeps the fill inside the bar if more bytes arrive than were
        // announced.
        var fraction = totalBytes > 0 ? Math.Clamp((float)bytes / totalBytes, 0, 1) : totalFiles > 0 ? (float)files / totalFiles : 1;
        // The 280 and 18 match the size given to the bar in ShowPatchScreen; change them together.
        if (_barFill != null) _barFill.SizeDelta = new Vector2(280 * fraction, 18);
        if (_filesLabel != null) _filesLabel.Text = $"파일 {files} / {totalFiles} files";
        if (_bytesLabel != null)
            _bytesLabel.Text = $"{GVUtility.FileSizeToFormattedString(bytes)} / {GVUtility.FileSizeToFormattedString(totalBytes)}";
    }

    /// <summary>The patch screen's texts while it is up (files, bytes); null when it is not.</summary>
    public (string Files, string Bytes)? PatchScreenTexts =>
        _patchScreen.IsAlive() && _filesLabel != null && _bytesLabel != null ? (_filesLabel.Text, _bytesLabel.Text) : null;

    // ---- panel --------------------------------------------------------------------------

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        _gem = UIFactory.Image(content.GameObject, "AssetsGem", null);
        _gem.PreserveAspect = true;
        _gem.RectTransform.Place(new Vector2(0, 1), new Vector2(64, 64), new Vector2(8, -8), new Vector2(0, 1));
        _text = UIFactory.Label(content.GameObject, "AssetsText", "", 14, new Color(0.15f, 0.15f, 0.2f));
        _text.RectTransform.Place(new Vector2(0, 1), new Vector2(232, 80), new Vector2(84, -8), new Vector2(0, 1));
        _detail = UIFactory.Label(content.GameObject, "AssetsDetail", "", 12, new Color(0.35f, 0.35f, 0.45f));
        _detail.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 90), new Vector2(8, -96), new Vector2(0, 1));
        // Fills the new widgets from the current state, as loading may have ended before the panel
        // was built.
        Refresh();
    }

    public override void OnPanelShown(IntroHub hub)
    {
        Refresh();
        ShowRoom(true);
        // The strip is not a child of the panel, so closing the panel does not hide it. This
        // coroutine watches for the close and does so.
        hub.StartCoroutine(HideRoomWhenClosed(hub));
    }

    private IEnumerator HideRoomWhenClosed(IntroHub hub)
    {
        while (hub.OpenSection == this) yield return null;
        ShowRoom(false);
    }

    private GameObject? _room;

    private void ShowRoom(bool visible)
    {
        // Does nothing before the scene is loaded or once the strip is gone, so callers need no
        // check of their own.
        if (_room.IsAlive()) _room!.SetActive(visible);
    }

    /// <summary>
    /// Copies the section's state into the panel. It can run before BuildPanel, when the widgets
    /// are still null, and then changes nothing.
    /// </summary>
    private void Refresh()
    {
        if (_gem != null)
        {
            _gem.Sprite = ShownSprite;
            // White leaves the sprite's own colours as they are; the grey marks the empty place
            // while there is no sprite.
            _gem.Color = ShownSprite == null ? new Color(0.85f, 0.85f, 0.9f) : Color.White;
        }
        _text?.Show(ShownText is { } shown ? shown : HubText.L("assets_not_loaded", "(content not loaded yet)"));
        _detail?.Show((Ready ? HubText.L("assets_open", "Bundle {0} is open with its dependencies; the strip below is its scene {1}.", ContentBundle, SceneName) : HubText.L("assets_waiting", "Waiting for the content bundle."))
                      + (Offline ? HubText.L("assets_offline_detail", "\nOffline: shown from the copies stored on this device.") : LocalText.Empty)
                      + HubText.L("assets_this_start", "\nThis start: {0} patched, {1} failed.", PatchedCount, FailedCount));
    }
}

/// <summary>The scene "PuzzleRoom" of the content bundle: a strip with the four gems of the sprite sheet.</summary>
public sealed class PuzzleRoomScene : ISceneBuilder
{
    public const string SceneName = "PuzzleRoom";
    /// <summary>
    /// Has the same value as SceneName but another use: it names the root object that AssetsSection
    /// looks up to show and hide the strip.
    /// </summary>
    public const string RootName = "PuzzleRoom";
    /// <summary>
    /// Sprite names inside the "UI/Gems" sheet. Their order is the order in the strip, from left to
    /// right.
    /// </summary>
    public static readonly string[] Gems = ["ruby", "emerald", "sapphire", "topaz"];

    public void Build(Scene scene)
    {
        var canvas = UIFactory.Canvas(RootName, sortOrder: 5);
        var strip = UIFactory.Panel(canvas.GameObject, "RoomStrip", new Color(0.18f, 0.12f, 0.32f), 10);
        strip.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 96), new Vector2(0, -110));
        var caption = UIFactory.Label(strip.GameObject, "RoomCaption", "Puzzle room · 퍼즐 방 (scene)", 12, Color.White, TextAnchor.MiddleCenter);
        caption.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(280, 20), new Vector2(0, -4), new Vector2(0.5f, 1));
        for (var i = 0; i < Gems.Length; i++)
        {
            // Loaded directly, without waiting, so the bundle holding the sheet must already be
            // open. AssetsSection loads the scene only after opening the content bundle.
            var sprite = AssetManager.LoadAsset<Sprite>("UI/Gems:" + Gems[i]);
            var img = UIFactory.Image(strip.GameObject, "RoomGem_" + Gems[i], sprite);
            // Centres lie 60 apart, at -90, -30, 30 and 90, which puts four gems evenly around the
            // middle with gaps of 12. The -90 fits four gems only, so another count needs another
            // start.
            img.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(48, 48), new Vector2(-90 + i * 60, 12), new Vector2(0.5f, 0));
        }
    }
}
