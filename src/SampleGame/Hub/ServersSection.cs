using Engine;
using Engine.UI;
using GVCommon;
using GVCore;

namespace SampleGame.Hub;

/// <summary>
/// Servers: the platform's game-server list. When it lists more than one server, a button on the
/// Intro screen (below the status board) opens the SDK's chooser; the chosen id is kept and shown
/// on the status board. It has no menu button of its own.
/// </summary>
public sealed class ServersSection : IntroSection
{
    public const string StatusKey = "Servers";

    /// <summary>The game's own key (encrypted preferences) for the chosen game server.</summary>
    public const string ChosenKey = "SampleGame.GameServerId";

    private IntroHub? _hub;
    private List<Dictionary<string, string?>> _servers = [];
    private LocalText _state = HubText.L("srv_asking", "asking the platform…");
    private Label? _info;
    private Button? _choose;
    private Button? _open;

    public const string OpenButtonName = "ServersOpen";

    public override string Title => "Servers";

    public override bool InMenu => false;

    public IReadOnlyList<Dictionary<string, string?>> Servers => _servers;

    /// <summary>Why the platform gave no list, or null (asking, or a list came).</summary>
    public GVException? ListFailure { get; private set; }

    /// <summary>The open chooser, or null.</summary>
    public CYUIGameServerListPopup? Chooser { get; private set; }

    public override void OnIntroStart(IntroHub hub)
    {
        _hub = hub;
        AccountSection.GameServerListReceived += OnGameServerList;
        hub.GameObject.AddComponent<Unsubscriber>().OnGone = () => AccountSection.GameServerListReceived -= OnGameServerList;
        _open = UIFactory.Button(hub.Background, OpenButtonName, "", OpenChooser, new Color(0.1f, 0.25f, 0.55f), 12);
        _open.RectTransform.Place(new Vector2(1, 1), new Vector2(120, 26), new Vector2(-10, -300), new Vector2(1, 1));
        _open.Show(HubText.L("srv_open", "Game server ▸"));
        _open.GameObject.SetActive(false);
        if (CommonAPI.SDKListener is AccountSection) CommonAPI.RequestGameServerList();
        else _state = HubText.L("srv_no_sdk", "the SDK is not set up");
        Refresh();
    }

    private void OnGameServerList(GVGameServerListResult? result, GVException? error)
    {
        if (result?.gameServerList == null)
        {
            ListFailure = error;
            _state = HubText.L("srv_no_list", "no list: {0}", IntroHub.Brief(error));
            Refresh();
            return;
        }
        ListFailure = null;
        _servers = result.gameServerList.Where(s => s.ContainsKey("gameServerId")).ToList();
        _state = _servers.Count > 1 ? HubText.L("srv_count_many", "{0} game servers", _servers.Count) : HubText.L("srv_count_one", "{0} game server", _servers.Count);
        Refresh();
    }

    public override void BuildPanel(IntroHub hub, RectTransform content)
    {
        var go = content.GameObject;
        _info = UIFactory.Label(go, "ServersInfo", "", 13, new Color(0.15f, 0.15f, 0.2f));
        _info.RichText = false; // server names from the platform's list
        _info.RectTransform.Place(new Vector2(0, 1), new Vector2(304, 200), new Vector2(8, -4), new Vector2(0, 1));
        _choose = UIFactory.Button(go, "ServersChoose", "", OpenChooser, new Color(0.2f, 0.45f, 0.9f), 13).Show(HubText.L("srv_choose", "Choose a server"));
        _choose.RectTransform.Place(new Vector2(0, 1), new Vector2(150, 30), new Vector2(8, -214), new Vector2(0, 1));
        Refresh();
    }

    public override void OnPanelShown(IntroHub hub) => Refresh();

    /// <summary>Opens the SDK's chooser over the screen (only when there is a choice to make).</summary>
    public void OpenChooser()
    {
        // Also stops a second popup from being stacked on one that is still open.
        if (_servers.Count < 2 || Chooser.IsAlive()) return;
        _hub?.Close();
        var chooser = GameObject.Instantiate(CYUITemplates.GameServerListPopup()).GetComponent<CYUIGameServerListPopup>()!;
        chooser.SetGameServerListData(_servers);
        chooser.onCompleteHandler = OnChosen;
        Chooser = chooser;
    }

    private void OnChosen(string? id)
    {
        Chooser = null;
        // A null id clears the saved choice instead of storing an empty one, and Refresh then
        // shows "-".
        if (id == null) GVPlayerPrefs.DeleteKey(ChosenKey);
        else GVPlayerPrefs.SetString(ChosenKey, id);
        GVPlayerPrefs.Save();
        Log.Info("[Servers] chosen: " + (id ?? "none"));
        Refresh();
    }

    private void Refresh()
    {
        var chosen = GVPlayerPrefs.GetString(ChosenKey, null);
        _hub?.SetStatus(StatusKey, _state + (string.IsNullOrEmpty(chosen) ? "" : HubText.L("srv_chosen_status", " · chosen {0}", chosen)));
        if (_info != null)
            _info.Show(_state + "\n" + string.Join("\n", _servers.Select(s => "· " + s["gameServerId"] + (s.TryGetValue("gameServerNm", out var n) && n != null ? "  " + n : "")))
                         + "\n" + HubText.L("srv_chosen", "chosen: {0}", string.IsNullOrEmpty(chosen) ? "-" : chosen));
        if (_choose != null) _choose.Interactable = _servers.Count > 1;
        _open?.GameObject.SetActive(_servers.Count > 1);
    }
}
