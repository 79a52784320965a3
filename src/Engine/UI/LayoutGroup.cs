namespace Engine.UI;

/// <summary>Space inside a layout group's box, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static readonly Padding None = new(0, 0, 0, 0);
}

/// <summary>
/// Stacks the active children of its object from the top down: each child keeps its height and is
/// placed below the one before it, <see cref="Spacing"/> apart, inside <see cref="Padding"/>. With
/// <see cref="ChildForceExpandWidth"/> a child spans the group's width; otherwise it keeps its width
/// and is centred. Children are placed again every frame (so added or hidden children move up)
/// and whenever <see cref="SetLayout"/> is called.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    public float Spacing { get; set; }

    public Padding Padding { get; set; } = Padding.None;

    public bool ChildForceExpandWidth { get; set; } = true;

    /// <summary>Height the stacked children take, with padding, as last laid out.</summary>
    public float PreferredHeight { get; private set; }

    protected override void Awake() => RectTransform.Of(GameObject);

    protected override void OnEnable() => SetLayout();

    protected override void LateUpdate() => SetLayout();

    /// <summary>Places the children now.</summary>
    public void SetLayout()
    {
        var y = -Padding.Top;
        var placed = 0;
        foreach (var child in GameObject.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rt = RectTransform.Of(child);
            var h = rt.SizeDelta.Y;
            if (placed > 0) y -= Spacing;
            if (ChildForceExpandWidth)
            {
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(1, 1);
                rt.Pivot = new Vector2(0.5f, 1);
                rt.SizeDelta = new Vector2(-(Padding.Left + Padding.Right), h);
                rt.AnchoredPosition = new Vector2((Padding.Left - Padding.Right) / 2, y);
            }
            else
            {
                rt.AnchorMin = new Vector2(0.5f, 1);
                rt.AnchorMax = new Vector2(0.5f, 1);
                rt.Pivot = new Vector2(0.5f, 1);
                rt.AnchoredPosition = new Vector2((Padding.Left - Padding.Right) / 2, y);
            }
            y -= h * rt.LocalScale.Y;
            placed++;
        }
        PreferredHeight = -y + Padding.Bottom;
    }
}
