/*
 * Checks what GameObject.Instantiate does with references held in fields, arrays, lists, events
 * and delegates, and how VerticalLayoutGroup places children. The first test wires a template
 * whose parts log to their Panel, copies it, then fires the copy's events and compares the two
 * logs. Template and copy parts share names such as "Row0", so it is the Panel whose Log receives
 * an entry that shows which side was called. The layout test reads screen rectangles after a
 * stepped frame.
 */
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>A copied template's components point at the copy's own parts wherever they hold them.</summary>
public sealed class InstantiateRemapTests
{
    public InstantiateRemapTests() => EngineRuntime.StartHeadless();

    private sealed class Row : Behaviour
    {
        public Panel? Owner;
        public readonly List<string> Seen = new();

        /// <summary>
        /// Goes through Owner, so the entry lands in the copy's log only if both the listener's
        /// target and the row's Owner were remapped.
        /// </summary>
        public void Clicked() => Owner!.Log.Add(Name);
    }

    private sealed class Panel : Behaviour
    {
        public Row[] Rows = new Row[2];
        public List<Row> RowList = new();
        public List<GameObject> Parts = new();
        public Row?[] WithOutsider = new Row?[2];
        public string[] Names = ["a", "b"];
        public Action? OnDone;
        public event Action<string>? Changed;
        public UIEvent PlainEvent = new();
        public readonly List<string> Log = new();

        public void Done() => Log.Add("done");

        public void RaiseChanged(string v) => Changed?.Invoke(v);
    }

    [Fact]
    public void Arrays_lists_events_and_delegates_are_remapped_and_owned_by_the_copy()
    {
        // Has no parent under root, so it is not part of what gets copied and references to it
        // must stay as they are.
        var outsider = new GameObject("Outsider").AddComponent<Row>();
        var root = new GameObject("Tpl");
        var panel = root.AddComponent<Panel>();
        var rowObjects = new[] { new GameObject("Row0", root), new GameObject("Row1", root) };
        var rows = rowObjects.Select(g => g.AddComponent<Row>()).ToArray();
        foreach (var r in rows) r.Owner = panel;
        panel.Rows = rows;
        panel.RowList = [rows[1], rows[0]];
        panel.Parts = [rowObjects[0]];
        panel.WithOutsider = [rows[0], outsider];
        panel.OnDone = panel.Done;
        // The lambda reaches the panel through a captured variable and not through its own
        // instance. Both the log it writes to and the name it prints depend on that capture being
        // remapped.
        panel.Changed += v => panel.Log.Add("changed " + v + " on " + panel.Name);
        panel.PlainEvent.AddListener(panel.Done);
        var button = UIFactory.Button(rowObjects[1], "Button", "Tap");
        button.OnClick.AddListener(rows[1].Clicked);   // a method of a template part
        var captured = rows[0];
        button.OnClick.AddListener(() => captured.Clicked()); // a lambda that captured a template part
        var toggle = UIFactory.Toggle(rowObjects[0], "Toggle", "T");
        toggle.OnValueChanged.AddListener(on => panel.Log.Add("toggle " + on));

        // The wiring above must be complete by now, since the copy takes over the listeners and
        // references present at this point.
        var copy = GameObject.Instantiate(root);
        var cp = copy.GetComponent<Panel>()!;
        var cRows = copy.Children.Select(g => g.GetComponent<Row>()!).ToArray();

        Assert.NotSame(panel.Rows, cp.Rows);
        Assert.Equal(cRows, cp.Rows);
        Assert.Equal(new[] { cRows[1], cRows[0] }, cp.RowList);
        Assert.NotSame(panel.RowList, cp.RowList);
        Assert.Same(copy.Children[0], cp.Parts.Single());
        Assert.Same(cRows[0], cp.WithOutsider[0]);
        Assert.Same(outsider, cp.WithOutsider[1]);       // outside the template: kept
        // Even an array without object references is duplicated, so a write to the copy's array
        // cannot change the template's.
        Assert.NotSame(panel.Names, cp.Names);
        Assert.Equal(panel.Names, cp.Names);
        Assert.All(cRows, r => Assert.Same(cp, r.Owner));
        Assert.Equal(rows, panel.Rows);                  // the template keeps its own

        // Every event and delegate of the copy calls the copy.
        cp.OnDone!();
        cp.RaiseChanged("x");
        cp.PlainEvent.Invoke();
        var cButton = copy.GetComponentInChildren<Button>()!;
        Assert.NotSame(button.OnClick, cButton.OnClick);
        cButton.OnClick.Invoke();
        // Changing IsOn raises OnValueChanged, which gives the last entry, "toggle True".
        copy.GetComponentInChildren<Toggle>()!.IsOn = true;
        // In call order: OnDone gives "done", RaiseChanged the "changed" line, PlainEvent the
        // second "done", the click "Row1" from the method listener and "Row0" from the lambda,
        // then the toggle.
        Assert.Equal(new[] { "done", "changed x on Tpl(Clone)", "done", "Row1", "Row0", "toggle True" }, cp.Log);
        Assert.Empty(panel.Log);

        // And the template's still call the template.
        button.OnClick.Invoke();
        // The log was empty before this click, so these two entries come from the template's own
        // listeners.
        Assert.Equal(new[] { "Row1", "Row0" }, panel.Log);

        // A listener added to the copy is not the template's.
        cButton.OnClick.AddListener(() => { });
        // Still the two listeners added during setup; the third went to the copy's separate event.
        Assert.Equal(2, button.OnClick.ListenerCount);
    }

    [Fact]
    public void The_vertical_layout_group_stacks_active_children_from_the_top()
    {
        var canvas = UIFactory.Canvas();
        var list = UIFactory.Object("List", canvas.GameObject);
        list.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 300));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        // The expected values show 5 at the left and right and 8 at the top and bottom, so a child
        // is 200 − 5 − 5 = 190 wide.
        group.Padding = new Padding(5, 5, 8, 8);
        var items = Enumerable.Range(0, 3).Select(i =>
        {
            var b = UIFactory.Button(list.GameObject, "B" + i, "B" + i);
            // Only the height of 40 survives the layout; the width of 50 is replaced by the 190 of
            // the padded box.
            b.RectTransform.SizeDelta = new Vector2(50, 40);
            return b.RectTransform;
        }).ToArray();
        items[1].GameObject.SetActive(false);
        EngineRuntime.StepFrames(1);

        var box = list.ScreenRect;   // 200×300 centred: x 80..280, y 170..470
        Assert.Equal(new Rect(box.X + 5, box.Y + 8, 190, 40), items[0].ScreenRect);
        // The inactive middle item takes neither height nor spacing, so the third one starts at 8
        // + 40 + 10 = 58 below the top.
        Assert.Equal(new Rect(box.X + 5, box.Y + 8 + 40 + 10, 190, 40), items[2].ScreenRect);
        // 106 in total: two active rows, one gap between them and the padding at both ends, with
        // no gap after the last row.
        Assert.Equal(8 + 40 + 10 + 40 + 8, group.PreferredHeight);

        items[1].GameObject.SetActive(true);
        EngineRuntime.StepFrames(1);
        // With the middle item back, two rows of 40 + 10 come before this one, so it starts at 8 +
        // 100 = 108.
        Assert.Equal(box.Y + 8 + 2 * 50, items[2].ScreenRect.Y);
    }
}
