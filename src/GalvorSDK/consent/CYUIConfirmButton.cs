using Engine.UI;

/// <summary>
/// A button that still reports taps while it looks disabled: a primary click raises
/// <see cref="Button.OnClick"/> while <see cref="Selectable.Interactable"/> is on and
/// <see cref="onDisableClick"/> while it is off. The disabled look follows the flag.
/// </summary>
public class CYUIConfirmButton : Button
{
    private UIEvent m_OnDisableClick = new();
    private bool _shownFlag = true;

    public UIEvent onDisableClick
    {
        get => m_OnDisableClick;
        set => m_OnDisableClick = value;
    }

    /// <summary>For the pointer and the state logic the button always takes input.</summary>
    public override bool IsInteractable() => true;

    public override void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled) return;
        if (Interactable) OnClick.Invoke();
        else m_OnDisableClick.Invoke();
    }

    protected override void Update()
    {
        if (_shownFlag != Interactable)
        {
            _shownFlag = Interactable;
            DoStateTransition(EvaluateState(), false);
        }
        base.Update();
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        _shownFlag = Interactable;
        base.DoStateTransition(state, instant);
        if (!Interactable && GameObject.ActiveInHierarchy) ApplyTransition(SelectionState.Disabled, instant);
    }
}
