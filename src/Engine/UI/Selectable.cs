namespace Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum Transition
{
    None,
    ColorTint,
    SpriteSwap,
}

/// <summary>Tint colours per state, times <see cref="ColorMultiplier"/>, cross-faded over <see cref="FadeDuration"/>.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier, float FadeDuration)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f,
        0.1f);
}

/// <summary>Sprites per state for the sprite-swap transition; a null entry shows the image's own sprite.</summary>
public readonly record struct SpriteState(Sprite? HighlightedSprite, Sprite? PressedSprite, Sprite? SelectedSprite, Sprite? DisabledSprite);

/// <summary>
/// Base of the controls the pointer works: interactable flag (combined with the canvas groups
/// above), a visual state (normal, highlighted while the pointer is over it, pressed while held
/// down on it, disabled) and the transition that shows it on <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _held;
    private SelectionState? _shown;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            RefreshState(false);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteState { get; set; }

    /// <summary>The graphic the transition changes; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Image? Image => TargetGraphic as Image;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The state as last shown.</summary>
    public SelectionState CurrentState => _shown ?? SelectionState.Normal;

    public bool IsPointerInside => _hovered;

    public bool IsPointerDown => _held;

    /// <summary>Whether the control takes input: its flag and every canvas group above allow it.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.Effective(GameObject).Interactable;

    protected override void Awake()
    {
        RectTransform.Of(GameObject);
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        UISystem.EnsureHooked();
    }

    protected override void OnEnable() => RefreshState(true);

    protected override void OnDisable()
    {
        _hovered = false;
        _held = false;
        _shown = null;
        ApplyTransition(SelectionState.Normal, true);
    }

    protected override void Update() => RefreshState(false);

    /// <summary>The state the control is in now.</summary>
    protected SelectionState EvaluateState()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (_held && _hovered) return SelectionState.Pressed;
        if (_hovered) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    /// <summary>Applies the current state's look when it changed (or always with <paramref name="instant"/>).</summary>
    protected void RefreshState(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = EvaluateState();
        if (!instant && _shown == state) return;
        _shown = state;
        DoStateTransition(state, instant);
    }

    /// <summary>Shows a state through the transition; override to add to it.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant) => ApplyTransition(state, instant);

    /// <summary>The transition's look for a state: tint colour or sprite.</summary>
    protected void ApplyTransition(SelectionState state, bool instant)
    {
        switch (Transition)
        {
            case Transition.ColorTint when TargetGraphic != null:
                var c = state switch
                {
                    SelectionState.Highlighted => Colors.HighlightedColor,
                    SelectionState.Pressed => Colors.PressedColor,
                    SelectionState.Selected => Colors.SelectedColor,
                    SelectionState.Disabled => Colors.DisabledColor,
                    _ => Colors.NormalColor,
                };
                var m = Colors.ColorMultiplier;
                TargetGraphic.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0 : Colors.FadeDuration, true, true);
                break;
            case Transition.SpriteSwap when Image != null:
                Image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => SpriteState.HighlightedSprite,
                    SelectionState.Pressed => SpriteState.PressedSprite,
                    SelectionState.Selected => SpriteState.SelectedSprite,
                    SelectionState.Disabled => SpriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        RefreshState(false);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _held = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _held = false;
        RefreshState(false);
    }

    internal override Component CloneForInstantiate()
    {
        var s = (Selectable)base.CloneForInstantiate();
        s._hovered = false;
        s._held = false;
        s._shown = null;
        return s;
    }
}

/// <summary>A push button: <see cref="OnClick"/> on a primary click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; set; } = new();

    /// <summary>The first label on the button or under it.</summary>
    public Label? Label => GameObject.GetComponentInChildren<Label>(true);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a tap would.</summary>
    public void Press() => OnPointerClick(new PointerEventData(RectTransform.ScreenRect.Center, PointerButton.Left));

    internal override Component CloneForInstantiate()
    {
        var b = (Button)base.CloneForInstantiate();
        b.OnClick = OnClick.Copy();
        return b;
    }
}

/// <summary>
/// An on/off switch. A click flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark)
/// shows only while on. In a <see cref="ToggleGroup"/>, switching one on switches the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; set; } = new();

    private Graphic? _graphic;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic(true);
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic(false);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic(bool instant) => _graphic?.CrossFadeAlpha(_isOn ? 1 : 0, instant ? 0 : 0.1f, true);

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic(true);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    internal override Component CloneForInstantiate()
    {
        var t = (Toggle)base.CloneForInstantiate();
        t.OnValueChanged = OnValueChanged.Copy();
        t._group = null;
        return t;
    }
}

/// <summary>At most one toggle of the group is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IEnumerable<Toggle> ActiveToggles => _toggles.Where(t => t.IsOn);

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => _toggles.All(o => o == t || !o.IsOn);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn)
            {
                var allow = AllowSwitchOff;
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = allow;
            }
    }

    internal override Component CloneForInstantiate()
    {
        var g = (ToggleGroup)base.CloneForInstantiate();
        g._toggles = new List<Toggle>();
        return g;
    }
}
