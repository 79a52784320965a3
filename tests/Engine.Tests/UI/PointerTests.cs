/*
 * Drives buttons, toggles and back-key handlers through simulated input and checks which of them
 * react and how they look afterwards. Each test gets a fresh headless engine and canvas from the
 * constructor, places controls around the canvas centre, simulates input and steps frames before
 * it reads the results. Callbacks append to a local list, so the assertions prove order and count
 * as well as the fact that something fired. The fixed pointer positions assume a 360×640 canvas at
 * scale 1, whose centre is (180, 320).
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerTests
{
    private readonly Canvas _canvas;

    public PointerTests()
    {
        EngineRuntime.StartHeadless();
        _canvas = UIFactory.Canvas();
    }

    private Button MakeButton(string name, List<string> log, Vector2 position)
    {
        var b = UIFactory.Button(_canvas.GameObject, name, name, () => log.Add(name));
        // The position is an offset from the canvas centre. A button at zero spans x 130 to 230
        // and y 300 to 340; one moved by 30 spans x 160 to 260. That is why x = 200 hits both and
        // x = 140 only the first.
        b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 40), position);
        return b;
    }

    [Fact]
    public void A_tap_reaches_the_topmost_target_and_bubbles_from_its_label()
    {
        var log = new List<string>();
        var under = MakeButton("Under", log, Vector2.Zero);
        var over = MakeButton("Over", log, new Vector2(30, 0));
        over.Label!.RaycastTarget = true; // the hit is the label; the click bubbles to its button

        Input.SimulateClick(new Vector2(200, 320)); // inside both: the later sibling is on top
        Input.SimulateClick(new Vector2(140, 320)); // only the first
        Input.SimulateClick(new Vector2(10, 10));   // nothing
        // All the clicks are made before one frame step, so the log also shows that their order is
        // kept.
        EngineRuntime.StepFrames(1);
        Assert.Equal(new[] { "Over", "Under" }, log);
        // A hit on anything but a label becomes null here, so the check proves that the label
        // itself was hit and not the button's background.
        Assert.Same(over.Label, UISystem.Raycast(new Vector2(200, 320)) is Label l ? l : null);
        Assert.True(Input.PointerUp);
        // PointerUp lasts for one frame; the next step without input clears it.
        EngineRuntime.StepFrames(1);
        Assert.False(Input.PointerUp);

        // Pressing on one button and releasing elsewhere is no click.
        log.Clear();
        // A click needs press and release on the same target; here the release lands on empty
        // canvas.
        Input.SimulatePointerDown(new Vector2(140, 320));
        Input.SimulatePointerUp(new Vector2(10, 10));
        EngineRuntime.StepFrames(1);
        Assert.Empty(log);
        // Only the button's presence matters; the discard marks the variable as used.
        _ = under;
    }

    [Fact]
    public void Groups_that_do_not_block_let_the_pointer_through_and_disabled_buttons_swallow_it()
    {
        var log = new List<string>();
        MakeButton("Under", log, Vector2.Zero);
        // Same place as Under but added later, so Over is on top and gets the pointer first unless
        // something lets it through.
        var over = MakeButton("Over", log, Vector2.Zero);
        var at = new Vector2(180, 320);

        var group = over.GameObject.AddComponent<CanvasGroup>();
        // The hit test skips everything under this group, so the click lands on Under.
        group.BlocksRaycasts = false;
        Input.SimulateClick(at);
        EngineRuntime.StepFrames(1);
        Assert.Equal(new[] { "Under" }, log);

        group.BlocksRaycasts = true;
        // A disabled button still takes the hit. The log staying at one entry shows that neither
        // Over nor the button beneath it was clicked.
        over.Interactable = false;
        Input.SimulateClick(at);
        EngineRuntime.StepFrames(1);
        Assert.Equal(new[] { "Under" }, log);

        over.Interactable = true;
        group.Interactable = false; // a group can disable what is under it
        Input.SimulateClick(at);
        EngineRuntime.StepFrames(1);
        Assert.Equal(new[] { "Under" }, log);
        // The button's own Interactable is true here, so the disabled state comes from the group
        // alone.
        Assert.Equal(SelectionState.Disabled, over.CurrentState);

        // A full-screen touch blocker on top stops everything.
        group.Interactable = true;
        // A fully transparent panel still takes the pointer. The group was enabled again first, so
        // only the blocker can explain the missing click.
        UIFactory.Panel(_canvas.GameObject, "Blocker", Color.Clear).RectTransform.Stretch();
        Input.SimulateClick(at);
        EngineRuntime.StepFrames(1);
        Assert.Equal(new[] { "Under" }, log);
    }

    [Fact]
    public void Colour_tint_and_sprite_swap_follow_hover_press_and_disabled()
    {
        var log = new List<string>();
        var button = MakeButton("B", log, Vector2.Zero);
        // The cast needs the button's target graphic to be an Image and throws otherwise.
        var bg = (Image)button.TargetGraphic!;
        // With no fade the tint reaches its final colour within the single stepped frame; a longer
        // fade would leave a mixed colour at the exact comparisons.
        button.Colors = ColorBlock.Default with { FadeDuration = 0, HighlightedColor = Color.Green, PressedColor = Color.Blue, DisabledColor = Color.Gray };
        var at = button.RectTransform.ScreenRect.Center;

        Input.SimulatePointerMove(at);
        EngineRuntime.StepFrames(1);
        Assert.Equal(Color.Green, bg.Tint);
        Input.SimulatePointerDown(at);
        EngineRuntime.StepFrames(1);
        Assert.Equal(Color.Blue, bg.Tint);
        Input.SimulatePointerUp(at);
        EngineRuntime.StepFrames(1);
        Assert.Equal(new[] { "B" }, log);
        // The pointer is still over the button, so this also shows that disabled wins over
        // highlighted.
        button.Interactable = false;
        EngineRuntime.StepFrames(1);
        Assert.Equal(Color.Gray, bg.Tint);

        var tex = new Texture2D("t", Array.Empty<byte>());
        var normal = new Sprite("normal", tex);
        var disabled = new Sprite("disabled", tex);
        bg.Sprite = normal;
        button.Transition = Transition.SpriteSwap;
        // Only the disabled state has a sprite; the others are null.
        button.SpriteState = new SpriteState(null, null, null, disabled);
        button.Interactable = true;
        button.Interactable = false;
        // No frame is stepped after the setter, so the sprite must already be right when it is
        // read.
        Assert.Same(disabled, bg.ActiveSprite);
        button.Interactable = true;
        // The enabled states have no sprite of their own, so the image falls back to its Sprite.
        Assert.Same(normal, bg.ActiveSprite);
    }

    [Fact]
    public void Toggles_flip_show_their_check_mark_and_keep_one_on_in_a_group()
    {
        var changes = new List<(string, bool)>();
        var a = UIFactory.Toggle(_canvas.GameObject, "A", "A", onChanged: v => changes.Add(("A", v)));
        var b = UIFactory.Toggle(_canvas.GameObject, "B", "B", onChanged: v => changes.Add(("B", v)));
        a.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 30), new Vector2(0, 50));
        b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 30), new Vector2(0, -50));
        // The check mark of a toggle that is off is hidden through its alpha.
        Assert.Equal(0f, a.Graphic!.Tint.A);

        Input.SimulateClick(a.RectTransform.ScreenRect.Center);
        // Ten frames leave room for a fade of the check mark to end before its alpha is compared
        // with exactly 1.
        EngineRuntime.StepFrames(10);
        Assert.True(a.IsOn);
        Assert.Equal(1f, a.Graphic.Tint.A);

        // The group is joined while A is on and B is off, so it starts with exactly one toggle on.
        var group = _canvas.GameObject.AddComponent<ToggleGroup>();
        a.Group = group;
        b.Group = group;
        Input.SimulateClick(b.RectTransform.ScreenRect.Center);
        EngineRuntime.StepFrames(1);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Input.SimulateClick(b.RectTransform.ScreenRect.Center); // the only one on stays on
        EngineRuntime.StepFrames(1);
        Assert.True(b.IsOn);
        // Turning B on reports A going off first. The second click on B adds no entry, as its
        // value did not change.
        Assert.Equal(new[] { ("A", true), ("A", false), ("B", true) }, changes);

        a.SetIsOnWithoutNotify(false);
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void Back_key_reaches_active_handlers_and_the_frame_flag()
    {
        var raised = new List<string>();
        var seenInUpdate = new List<bool>();
        var on = new GameObject("On").AddComponent<BackKeyHandler>();
        on.OnBack.AddListener(() => raised.Add("handler"));
        var off = new GameObject("Off").AddComponent<BackKeyHandler>();
        off.OnBack.AddListener(() => raised.Add("inactive"));
        // The handler stays attached, but its object is inactive, so it must not be raised.
        off.GameObject.SetActive(false);
        Input.BackPressed += () => raised.Add("event");
        // Samples the flag at the end of each frame. Two frames after one key press must give true
        // and then false.
        EngineRuntime.FrameEnded += () => seenInUpdate.Add(Input.BackKeyDown);

        Input.SimulateBackKey();
        EngineRuntime.StepFrames(2);
        // The static event is raised before the handler components.
        Assert.Equal(new[] { "event", "handler" }, raised);
        Assert.Equal(new[] { true, false }, seenInUpdate);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_click_events()
    {
        var log = new List<string>();
        var template = MakeButton("T", log, Vector2.Zero);
        var copy = GameObject.Instantiate(template);
        copy.OnClick.AddListener(() => log.Add("copy"));
        template.Press();
        copy.Press();
        // The copy keeps the listener it was cloned with, hence the second "T". If both shared one
        // event, pressing the template would log "copy" as well.
        Assert.Equal(new[] { "T", "T", "copy" }, log);
    }
}
