using Engine;
using Engine.UI;

namespace SampleGame.Hub;

/// <summary>
/// The Intro screen as the game's hub: a status board (one line per section that reports), a menu of
/// section buttons, and one panel at a time over the middle of the screen.
/// Layout on the 360×640 canvas: title at the top, status board below it, the panel area in the
/// middle, the menu (two rows of buttons, 82×34 each up to eight sections, narrower beyond) above the version
/// footer. An open panel leaves every menu button uncovered, so the player can go from one section
/// to the next. Each status line starts with the name of its section.
/// </summary>
public sealed class IntroHub : Behaviour
{
    public const string ObjectName = "IntroHub";

    /// <summary>Environment variable naming a section to open when Intro starts (demos, screenshots).</summary>
    public const string OpenAtStartVariable = "SAMPLEGAME_OPEN";

    public static readonly Vector2 PanelContentSize = new(320, 320);
    public static readonly Vector2 MenuButtonSize = new(82, 34);

    private readonly List<IntroSection> _sections = [];
    private readonly Dictionary<IntroSection, GameObject> _panels = [];
    private readonly Dictionary<string, Label> _statusLines = new(StringComparer.Ordinal);
    private readonly List<string> _statusOrder = [];
    private readonly Dictionary<string, LocalText> _statusTexts = new(StringComparer.Ordinal);
    private GameObject _board = null!;
    private GameObject _panelArea = null!;
    private Label _panelTitle = null!;
    private GameObject _panelContentRoot = null!;

    public IntroView View { get; private set; } = null!;

    public IReadOnlyList<IntroSection> Sections => _sections;

    /// <summary>The section whose panel is open, or null.</summary>
    public IntroSection? OpenSection { get; private set; }

    /// <summary>Raised each time a section's panel opens (the game's event tracker counts them).</summary>
    public event Action<IntroSection>? SectionOpened;

    /// <summary>The title shown over a section's panel; by default its <see cref="IntroSection.Title"/> (the language section localizes it).</summary>
    public Func<IntroSection, string> PanelTitleOf { get; set; } = s => s.Title;

    /// <summary>Shows the open panel's title and the status lines' section names again (after <see cref="PanelTitleOf"/> gives something new).</summary>
    public void RefreshPanelTitle()
    {
        if (OpenSection != null) _panelTitle.Text = PanelTitleOf(OpenSection);
        foreach (var key in _statusOrder) ShowStatus(key);
        LayOutStatus();
    }

    /// <summary>The canvas background the hub is built on (sections may put overlays over it).</summary>
    public GameObject Background { get; private set; } = null!;

    internal void Build(IntroView view, GameObject background, IEnumerable<IntroSection> sections)
    {
        View = view;
        Background = background;
        _sections.AddRange(sections);

        _board = UIFactory.Object("StatusBoard", background).GameObject;
        RectTransform.Of(_board).Place(new Vector2(0.5f, 1), new Vector2(340, 200), new Vector2(0, -130), new Vector2(0.5f, 1));

        BuildMenu(background);
        BuildPanelFrame(background);
    }

    private void BuildMenu(GameObject background)
    {
        var menu = UIFactory.Object("Menu", background);
        var inMenu = _sections.Where(s => s.InMenu).ToList();
        var perRow = MenuColumns(inMenu.Count);
        var size = new Vector2(MathF.Floor(4 * (MenuButtonSize.X + 4) / perRow) - 4, MenuButtonSize.Y);
        var rows = Math.Max(1, (inMenu.Count + perRow - 1) / perRow);
        var rowHeight = MenuButtonSize.Y + 6;
        menu.Place(new Vector2(0.5f, 0), new Vector2(perRow * (size.X + 4), rows * rowHeight), new Vector2(0, 52), new Vector2(0.5f, 0));
        for (var i = 0; i < inMenu.Count; i++)
        {
            var section = inMenu[i];
            int row = i / perRow, col = i % perRow;
            var b = UIFactory.Button(menu.GameObject, "Menu_" + section.Title, section.Title, () => Toggle(section),
                new Color(0.1f, 0.25f, 0.55f), 12);
            b.RectTransform.Place(new Vector2(0, 1), size,
                new Vector2(col * (size.X + 4) + 2, -row * rowHeight), new Vector2(0, 1));
        }
    }

    /// <summary>Buttons per menu row: four of <see cref="MenuButtonSize"/>, more (narrower) ones when needed to keep two rows below the panel.</summary>
    private static int MenuColumns(int sections) => Math.Max(4, (sections + 1) / 2);

    private void BuildPanelFrame(GameObject background)
    {
        var frame = UIFactory.Panel(background, "SectionPanel", new Color(0.97f, 0.97f, 0.99f), 12);
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(PanelContentSize.X + 20, PanelContentSize.Y + 50), new Vector2(0, 10)); // 125..495 from the top: clear of the title and two menu rows
        _panelArea = frame.GameObject;
        _panelTitle = UIFactory.Label(_panelArea, "PanelTitle", "", 16, new Color(0.1f, 0.2f, 0.45f), TextAnchor.MiddleLeft);
        _panelTitle.Bold = true;
        _panelTitle.RectTransform.Place(new Vector2(0, 1), new Vector2(240, 30), new Vector2(12, -6), new Vector2(0, 1));
        var close = UIFactory.Button(_panelArea, "PanelClose", "✕", Close, new Color(0.55f, 0.55f, 0.6f), 14);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(30, 30), new Vector2(-8, -6), new Vector2(1, 1));
        _panelContentRoot = UIFactory.Object("PanelContent", _panelArea).GameObject;
        RectTransform.Of(_panelContentRoot).Place(new Vector2(0.5f, 0), PanelContentSize, new Vector2(0, 10), new Vector2(0.5f, 0));
        _panelArea.SetActive(false);
    }

    /// <summary>
    /// Sets (or adds) the status board line of <paramref name="key"/> (a section's <see cref="IntroSection.Title"/>):
    /// the board shows it after the section's name, so <paramref name="text"/> does not repeat it.
    /// The board shows it in the player's language; the log line is in English.
    /// </summary>
    public void SetStatus(string key, string text) => SetStatus(key, LocalText.Data(text));

    /// <inheritdoc cref="SetStatus(string, string)"/>
    public void SetStatus(string key, LocalText text)
    {
        if (!_statusLines.ContainsKey(key))
        {
            var label = UIFactory.Label(_board, "Status_" + key, "", 12, Color.White, TextAnchor.UpperLeft);
            _statusLines[key] = label;
            _statusOrder.Add(key);
        }
        _statusTexts[key] = text;
        ShowStatus(key);
        LayOutStatus();
        Log.Info($"[Intro] {key}: {text.English}");
    }

    /// <summary>
    /// Runs a section's step sequence; when it ends with an exception (a folder that cannot be
    /// written, say), the section's status line says so instead of keeping its last "…" text.
    /// </summary>
    public Coroutine RunReported(string key, System.Collections.IEnumerator work)
    {
        var run = StartCoroutine(work);
        StartCoroutine(ReportEnd(key, run));
        return run;
    }

    private System.Collections.IEnumerator ReportEnd(string key, Coroutine run)
    {
        yield return run;
        if (run.Error is { } error) SetStatus(key, HubText.L("hub_stopped", "stopped: {0}", error.Message)); // the sequence has logged it
    }

    /// <summary>A failure in a few words for a status line: the SDK's result code (and the HTTP status), else the message.</summary>
    public static LocalText Brief(Exception? error) => error switch
    {
        null => HubText.L("hub_unknown_error", "unknown error"),
        GVCore.HttpRequestException h when h.StatusCode != 0 => $"{h.Result} (HTTP {h.StatusCode})",
        GVCore.HttpRequestException h => h.Result == GVRESULT.NETWORK_ERROR ? HubText.L("hub_no_answer", "the server does not answer ({0})", "NETWORK_ERROR") : h.Result.ToString(),
        GVCore.GVException g => g.Result.ToString(),
        _ => error.Message,
    };

    /// <summary>The status board text of <paramref name="key"/> (without the section's name), or null.</summary>
    public string? GetStatus(string key) => _statusTexts.GetValueOrDefault(key)?.ToString();

    /// <summary>The name a status line starts with: the section's (localized) title, else the key.</summary>
    private string StatusName(string key) => Find(key) is { } section ? PanelTitleOf(section) : key;

    private void ShowStatus(string key) =>
        _statusLines[key].Text = "<color=#FFE082>" + StatusName(key) + "</color>  " + RichText.Escape(_statusTexts.GetValueOrDefault(key, LocalText.Empty).ToString()); // texts may carry server words

    // One line after the other, each as tall as its text (a long one wraps rather than running into the next).
    private void LayOutStatus()
    {
        var y = 0f;
        foreach (var key in _statusOrder)
        {
            var label = _statusLines[key];
            label.RectTransform.Place(new Vector2(0, 1), new Vector2(340, 16), new Vector2(0, -y), new Vector2(0, 1));
            var height = Math.Max(16f, MathF.Ceiling(label.PreferredHeight));
            label.RectTransform.Place(new Vector2(0, 1), new Vector2(340, height), new Vector2(0, -y), new Vector2(0, 1));
            y += height + 1;
        }
    }

    /// <summary>The section with this title (ordinal, case-insensitive), or null.</summary>
    public IntroSection? Find(string title) => _sections.FirstOrDefault(s => string.Equals(s.Title, title, StringComparison.OrdinalIgnoreCase));

    public T? Find<T>() where T : IntroSection => _sections.OfType<T>().FirstOrDefault();

    /// <summary>Opens the panel of <paramref name="section"/> (closing any other).</summary>
    public void Open(IntroSection section)
    {
        if (OpenSection != null && _panels.TryGetValue(OpenSection, out var old)) old.SetActive(false);
        if (!_panels.TryGetValue(section, out var panel))
        {
            panel = UIFactory.Object("Panel_" + section.Title, _panelContentRoot).Stretch().GameObject;
            _panels[section] = panel;
            section.BuildPanel(this, RectTransform.Of(panel));
        }
        panel.SetActive(true);
        _panelTitle.Text = PanelTitleOf(section);
        _panelArea.SetActive(true);
        OpenSection = section;
        section.OnPanelShown(this);
        SectionOpened?.Invoke(section);
    }

    public void Close()
    {
        if (OpenSection != null && _panels.TryGetValue(OpenSection, out var panel)) panel.SetActive(false);
        OpenSection = null;
        _panelArea.SetActive(false);
    }

    private void Toggle(IntroSection section)
    {
        if (OpenSection == section) Close();
        else Open(section);
    }

    // The back key closes the open panel; a popup over the hub (terms, server chooser) takes it first.
    protected override void Update()
    {
        if (!Input.BackKeyDown || OpenSection == null) return;
        if (GameObject.FindObjectOfType<GVCommon.CYUITermsPopup>() != null || GameObject.FindObjectOfType<GVCommon.CYUIGameServerListPopup>() != null) return;
        Close();
    }

    protected override void Start()
    {
        foreach (var s in _sections)
        {
            try { s.OnIntroStart(this); }
            catch (Exception e) { Log.Exception(e); }
        }
        var open = Environment.GetEnvironmentVariable(OpenAtStartVariable);
        if (!string.IsNullOrEmpty(open) && Find(open) is { } section) Open(section);
    }
}
