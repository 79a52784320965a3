using Engine;
using Engine.UI;

namespace GVCommon;

/// <summary>
/// A chooser with one button per game server of the game-server list; reports the chosen
/// "gameServerId" (or null from the no-server button) and removes itself.
/// </summary>
public class CYUIGameServerListPopup : Behaviour
{
    public GameObject? buttonTemplate;
    public GameObject? noGameServerIDButton;
    public RectTransform? ParentPanel;
    public Action<string?>? onCompleteHandler;
    public List<Dictionary<string, string?>>? _gameServerList;

    /// <summary>Stores the list; call it before the chooser starts (in the frame it is created).</summary>
    public void SetGameServerListData(List<Dictionary<string, string?>>? gameServerList) => _gameServerList = gameServerList;

    protected override void Start()
    {
        if (_gameServerList == null || _gameServerList.Count == 0)
        {
            noGameServerIDButton?.SetActive(true);
            return;
        }
        foreach (var entry in _gameServerList)
        {
            if (buttonTemplate == null) break;
            // An entry without an id cannot be shown.
            if (!entry.TryGetValue("gameServerId", out var id) || id == null) continue;
            var go = GameObject.Instantiate(buttonTemplate);
            go.SetParent(ParentPanel?.GameObject);
            RectTransform.Of(go).LocalScale = Vector2.One;
            var button = go.GetComponent<Button>();
            var label = go.GetComponentInChildren<Label>(true);
            if (label != null) label.Text = id;
            button?.OnClick.AddListener(() => ButtonClicked(id));
        }
        ParentPanel?.GameObject.GetComponent<VerticalLayoutGroup>()?.SetLayout();
    }

    public void ButtonClicked(string? gameServerID)
    {
        onCompleteHandler?.Invoke(gameServerID);
        GameObject.Destroy(GameObject);
    }

    public void NogameServerIDButtonClicked() => ButtonClicked(null);
}
