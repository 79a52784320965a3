/*
 * Checks how canvases, anchored boxes, draw order and label text turn into screen pixels. The
 * geometry tests set UIScreen.Size, build a small tree with UIFactory and compare ScreenRect with
 * numbers worked out from a 360×640 reference layout. The drawing tests pass a RecordingUIRenderer
 * to UISystem.Draw and read back the commands it collected. Two vertical directions meet here:
 * anchors, pivots, offsets and Position count up from the bottom, while ScreenRect and text
 * baselines count down from the top.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every InlineData row as
    /// well as before each fact.
    /// </summary>
    public LayoutTests() => EngineRuntime.StartHeadless();

    /// <summary>
    /// The 720×640 rows show what the match value does: the width ratio is 720/360 = 2 and the
    /// height ratio 640/640 = 1. Match 0 takes the width, giving scale 2 and a canvas of 360×320;
    /// match 1 takes the height, giving scale 1 and a canvas of 720×640.
    /// </summary>
    [Theory]
    // screen, match → scale factor, canvas size
    [InlineData(360, 640, 0.5f, 1f, 360, 640)]
    [InlineData(720, 1280, 0.5f, 2f, 360, 640)]
    [InlineData(720, 640, 0f, 2f, 360, 320)]
    [InlineData(720, 640, 1f, 1f, 720, 640)]
    public void Canvas_scales_the_reference_resolution_to_the_screen(float sw, float sh, float match, float scale, float cw, float ch)
    {
        UIScreen.Size = new Vector2(sw, sh);
        var canvas = UIFactory.Canvas();
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(cw, ch), Round(canvas.Size));
        // Canvas size times scale gives the screen back, so the canvas covers the whole screen at
        // any match value.
        Assert.Equal(new Rect(0, 0, sw, sh), canvas.RectTransform.ScreenRect);
    }

    /// <summary>
    /// The smaller of the two ratios wins. For 1000×500 that is min(1000/360, 500/640) = 0.78125,
    /// so the box is 281.25 wide and its left edge is (1000 − 281.25) / 2 = 359.375. For 720×1600
    /// the scale is min(2, 2.5) = 2 and the top bar is (1600 − 1280) / 2 = 160.
    /// </summary>
    [Theory]
    // screen → scale factor, left edge of the reference box in pixels, top edge
    [InlineData(1000, 500, 0.78125f, 359.375f, 0f)] // landscape: bars left and right
    [InlineData(200, 150, 0.234375f, 57.8125f, 0f)] // very small
    [InlineData(720, 1600, 2f, 0f, 160f)] // taller than the reference: bars above and below
    [InlineData(720, 1280, 2f, 0f, 0f)]
    public void A_fitted_canvas_keeps_the_whole_reference_layout_inside_any_screen(float sw, float sh, float scale, float left, float top)
    {
        UIScreen.Size = new Vector2(sw, sh);
        UIScreen.FitReference = true;
        var canvas = UIFactory.Canvas();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // Unlike a matched canvas, a fitted one keeps the reference size on any screen shape; the
        // spare room goes to the bars.
        Assert.Equal(new Vector2(360, 640), canvas.Size);
        Near(new Rect(left, top, 360 * scale, 640 * scale), canvas.RectTransform.ScreenRect);

        // Panels at the reference screen's corners and edges land inside the screen, in place.
        var backdrop = UIFactory.Panel(canvas.GameObject, "Backdrop", Color.White).RectTransform.Stretch();
        // Anchor and pivot are both the top left corner, so the panel's own corner lies on the
        // canvas corner and its pixel box starts at exactly (left, top).
        var topLeft = UIFactory.Panel(canvas.GameObject, "TopLeft", Color.White).RectTransform.Place(new Vector2(0, 1), new Vector2(100, 50), Vector2.Zero, new Vector2(0, 1));
        var bottomRight = UIFactory.Panel(canvas.GameObject, "BottomRight", Color.White).RectTransform.Place(new Vector2(1, 0), new Vector2(100, 50), Vector2.Zero, new Vector2(1, 0));
        Near(new Rect(left, top, 100 * scale, 50 * scale), topLeft.ScreenRect);
        var screen = new Rect(0, 0, sw, sh);
        foreach (var rt in new[] { topLeft, bottomRight, backdrop })
        {
            var r = rt.ScreenRect;
            // The 0.01 pixel margin absorbs float rounding from fractional scales such as
            // 0.234375.
            Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.XMax <= sw + 0.01f && r.YMax <= sh + 0.01f, $"{rt.GameObject.Name} {r} outside {screen}");
        }

        // The pointer finds what is drawn where it is drawn.
        var centre = new Vector2(bottomRight.ScreenRect.X + 1, bottomRight.ScreenRect.Y + 1);
        // The point is one pixel inside the panel's corner. The backdrop lies there too, but the
        // panel was added later and so is on top; a miss gives null and fails the check.
        Assert.Same(bottomRight.GameObject, UISystem.Raycast(centre)?.GameObject);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_boxes_in_screen_pixels()
    {
        UIScreen.Size = new Vector2(720, 1280); // scale 2
        var canvas = UIFactory.Canvas();
        // A 300×200 panel whose top edge sits 40 units below the canvas top, centred horizontally.
        var panel = UIFactory.Panel(canvas.GameObject, "Panel", Color.White).RectTransform;
        panel.Place(new Vector2(0.5f, 1f), new Vector2(300, 200), new Vector2(0, -40));
        // In canvas units the left edge is 360/2 − 300/2 = 30 and the top is 40; scale 2 turns
        // them into 60 and 80.
        Assert.Equal(new Rect(60, 80, 600, 400), panel.ScreenRect);

        // Stretched over the panel with insets left 10, bottom 20, right 30, top 40.
        var inner = UIFactory.Object("Inner", panel.GameObject).Stretch(10, 20, 30, 40);
        // Left is 60 + 10·2 = 80, top is 80 + 40·2 = 160, width is (300 − 10 − 30)·2 = 520 and
        // height is (200 − 20 − 40)·2 = 280.
        Assert.Equal(new Rect(80, 160, 520, 280), inner.ScreenRect);
        Assert.Equal(new Vector2(10, 20), inner.OffsetMin);
        // Insets from the right and top are stored as negative offsets, since offsets are measured
        // from the anchors towards the right and up.
        Assert.Equal(new Vector2(-30, -40), inner.OffsetMax);
        Assert.Equal(new Vector2(260, 140), inner.Size);

        // Scaling the panel around its pivot (top centre) scales its children with it.
        panel.LocalScale = new Vector2(0.5f, 0.5f);
        // The top centre at (360, 80) stays fixed while the width halves to 300, so the left edge
        // moves to 360 − 150 = 210.
        Assert.Equal(new Rect(210, 80, 300, 200), panel.ScreenRect);
        Assert.Equal(new Rect(220, 120, 260, 140), inner.ScreenRect);
        // Pixel scale is the product down the tree: canvas scale 2 times panel scale 0.5.
        Assert.Equal(new Vector2(1, 1), inner.PixelScale);
    }

    [Fact]
    public void Position_reads_and_moves_the_pivot_in_screen_pixels_from_the_bottom()
    {
        UIScreen.Size = new Vector2(720, 1280);
        var canvas = UIFactory.Canvas();
        var a = UIFactory.Object("A", canvas.GameObject).Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(50, 100));
        var b = UIFactory.Object("B", canvas.GameObject).Place(new Vector2(1, 1), new Vector2(10, 10));
        // The pivot is 50 and 100 units from the bottom left corner, doubled by the canvas scale.
        Assert.Equal(new Vector2(100, 200), a.Position);

        // Move B to A's height, keeping its x: what the toast placement does.
        b.Position = new Vector2(b.Position.X, a.Position.Y);
        Assert.Equal(new Vector2(720, 200), b.Position);
        // 200 pixels are 100 units from the bottom, and B's anchor is at the canvas top, 640 units
        // up: 100 − 640 = −540.
        Assert.Equal(new Vector2(0, -540), b.AnchoredPosition);
    }

    [Fact]
    public void Draw_pass_goes_by_sort_order_then_tree_order_and_multiplies_group_alpha()
    {
        // The canvas with the higher sort order is made first, so drawing in creation order would
        // fail this test.
        var back = UIFactory.Canvas("Back", sortOrder: 5);
        var front = UIFactory.Canvas("Front", sortOrder: 1);
        UIFactory.Panel(back.GameObject, "B1", Color.Red);
        var f1 = UIFactory.Panel(front.GameObject, "F1", Color.Green);
        var f2 = UIFactory.Panel(f1.GameObject, "F2", Color.Blue);
        UIFactory.Panel(front.GameObject, "F3", Color.White);
        f1.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // F2 is a child of F1, so its alpha is 0.5 · 0.5 = 0.25, while its sibling F3 keeps 1.
        f2.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var hidden = UIFactory.Panel(front.GameObject, "Hidden", Color.White);
        hidden.GameObject.SetActive(false);

        var r = new RecordingUIRenderer();
        UISystem.Draw(r);
        var fills = r.Commands.OfType<RecordingUIRenderer.RectCommand>().Select(c => (c.Color.R, c.Color.G, c.Color.B, c.Color.A)).ToArray();
        // Sort order 1 comes first, with parent before child and then the next sibling: F1, F2,
        // F3. B1 on the canvas with order 5 follows, and the inactive panel adds no command.
        Assert.Equal(new[] { (0f, 1f, 0f, 0.5f), (0f, 0f, 1f, 0.25f), (1f, 1f, 1f, 1f), (1f, 0f, 0f, 1f) }, fills);

        // Moving F1 last puts it (and its child) on top.
        f1.GameObject.SetAsLastSibling();
        // The recorder keeps adding to its list, so without this the first command would still be
        // the green one from the earlier pass.
        r.Commands.Clear();
        UISystem.Draw(r);
        Assert.Equal(Color.White, r.Commands.OfType<RecordingUIRenderer.RectCommand>().First().Color);
    }

    [Fact]
    public void Labels_draw_their_runs_aligned_in_the_box()
    {
        var canvas = UIFactory.Canvas();
        var label = UIFactory.Label(canvas.GameObject, "L", "ab<color=#ff0000>c</color>", 10, Color.Black, TextAnchor.MiddleCenter);
        label.RectTransform.Place(new Vector2(0, 1), new Vector2(100, 50), Vector2.Zero, new Vector2(0, 1));
        var r = new RecordingUIRenderer();
        UISystem.Draw(r);
        var texts = r.Texts.ToArray();
        Assert.Equal(new[] { "ab", "c" }, texts.Select(t => t.Text));
        Assert.Equal(Color.Red, texts[1].Color);
        var m = ApproximateTextMetrics.Instance;
        // The advance of 'a' stands for all three letters, so the metrics must give 'b' and 'c'
        // the same width.
        var width = 3 * m.Advance('a', 10);
        // The expected values use label units as pixels, which holds only while the canvas scale
        // is 1.
        Assert.Equal((100 - width) / 2, texts[0].Baseline.X, 3);
        // The line is centred in the 50 high box, and the baseline lies one ascent below the top
        // of the line.
        Assert.Equal((50 - m.LineHeight(10)) / 2 + m.Ascent(10), texts[0].Baseline.Y, 3);
        Assert.Equal(texts[0].Baseline.X + 2 * m.Advance('a', 10), texts[1].Baseline.X, 3);
    }

    /// <summary>
    /// Drops the float residue that dividing the screen size by the scale can leave, so the vectors
    /// can be compared exactly.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    /// <summary>
    /// Compares each edge and size within 0.01 pixel, because exact Rect equality would fail on
    /// rounding.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        var ok = MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
