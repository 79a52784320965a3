using Engine;
using Engine.UI;

namespace GVCommon;

/// <summary>
/// A chooser with one button per game server of the game-server list; reports the chosen
/// "gameServerId" (or null from the no-server button) and removes itself. Each button shows the
/// server's name as the list gives it ("gameServerNm") after its id; the close button or the back
/// key removes the chooser without a choice.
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
            if (label != null)
            {
                label.RichText = false; // names from the platform are shown as written
                label.Text = entry.TryGetValue("gameServerNm", out var name) && !string.IsNullOrEmpty(name) ? id + " · " + name : id;
            }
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

    /// <summary>Removes the chooser without a choice: <see cref="onCompleteHandler"/> is not called.</summary>
    public void Dismiss() => GameObject.Destroy(GameObject);

    protected override void Update()
    {
        if (Input.BackKeyDown) Dismiss();
    }
}
