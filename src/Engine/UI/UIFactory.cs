namespace Engine.UI;

/// <summary>
/// Shortcuts for building UI trees in code. Every method creates a child object with a
/// <see cref="RectTransform"/> (centred, 100×100 unless changed) and the named components.
/// </summary>
public static class UIFactory
{
    /// <summary>A root canvas object (reference resolution 360×640 unless given).</summary>
    public static Canvas Canvas(string name = "Canvas", Vector2? referenceResolution = null, int sortOrder = 0)
    {
        var g = new GameObject(name);
        RectTransform.Of(g);
        var c = g.AddComponent<Canvas>();
        if (referenceResolution is { } r) c.ReferenceResolution = r;
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty UI object under <paramref name="parent"/>.</summary>
    public static RectTransform Object(string name, GameObject parent)
    {
        var g = new GameObject(name, parent);
        return RectTransform.Of(g);
    }

    /// <summary>A filled (optionally rounded) rectangle.</summary>
    public static Image Panel(GameObject parent, string name, Color color, float cornerRadius = 0)
    {
        var img = Object(name, parent).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Image Image(GameObject parent, string name, Sprite? sprite)
    {
        var img = Object(name, parent).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        if (sprite != null) img.SetNativeSize();
        return img;
    }

    public static Label Label(GameObject parent, string name, string text, float fontSize = 14, Color? color = null, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var l = Object(name, parent).GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color ?? Color.Black;
        l.Alignment = alignment;
        return l;
    }

    /// <summary>A button: a rounded background image (its target graphic) with a centred label child stretched over it.</summary>
    public static Button Button(GameObject parent, string name, string text, Action? onClick = null, Color? background = null, float fontSize = 14)
    {
        var bg = Panel(parent, name, background ?? new Color(0.2f, 0.45f, 0.9f), 8);
        var button = bg.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var label = Label(bg.GameObject, "Text", text, fontSize, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle: a box (its target graphic) with a check mark inside, and a label to its right.</summary>
    public static Toggle Toggle(GameObject parent, string name, string text, bool isOn = false, Action<bool>? onChanged = null, float fontSize = 14)
    {
        var root = Object(name, parent);
        var toggle = root.GameObject.AddComponent<Toggle>();
        var box = Panel(root.GameObject, "Background", new Color(0.85f, 0.85f, 0.85f), 4);
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(0, 0), new Vector2(0, 0.5f));
        var check = Panel(box.GameObject, "Checkmark", new Color(0.1f, 0.6f, 0.3f), 3);
        check.RectTransform.Stretch(4, 4, 4, 4);
        check.RaycastTarget = false;
        var label = Label(root.GameObject, "Label", text, fontSize, Color.Black, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch(32, 0, 0, 0);
        label.RaycastTarget = true; // a tap on the text flips the toggle too
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged != null) toggle.OnValueChanged.AddListener(onChanged);
        return toggle;
    }
}
