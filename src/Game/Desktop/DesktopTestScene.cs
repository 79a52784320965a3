/*
 * Builds a screen on which window, font, texture and input handling can be checked by eye or with
 * an input script. Register only stores the builder under Name; Build runs when SceneManager loads
 * that name, which Host does for "--scene desktop-test" after DesktopHost.TryAttach has registered
 * it. Build hangs the widgets directly under the canvas root and positions them through Place. The
 * button, toggle and back-key callbacks share state held in Build's local variables, so each load
 * starts again from zero.
 */
using Engine;
using Engine.Desktop;
using Engine.UI;

namespace Game.Desktop;

/// <summary>
/// The scene "desktop-test": a panel with a button, a toggle, an image and a label per script
/// (Korean, Japanese, simplified and traditional Chinese, English) with colour and size tags.
/// Clicking the button turns its indicator green, the toggle shows its check mark, and the back
/// key (Escape) turns the back indicator orange; each also logs a line "desktop-test: …".
/// Places below are screen pixels in the 360×640 window (y down).
/// </summary>
public static class DesktopTestScene
{
    public const string Name = "desktop-test";

    /// <summary>
    /// Covers x 20 to 340 and y 40 to 600, and the other rectangles lie inside it. They are
    /// measured from the canvas corner, not from the panel, so moving the panel does not move them.
    /// </summary>
    public static readonly Rect PanelRect = new(20, 40, 320, 560);
    public static readonly Rect ImageRect = new(40, 300, 64, 64);
    public static readonly Rect ButtonRect = new(140, 310, 180, 44);
    public static readonly Rect ClickIndicatorRect = new(40, 390, 40, 40);
    public static readonly Rect BackIndicatorRect = new(100, 390, 40, 40);
    public static readonly Rect ToggleRect = new(40, 450, 280, 32);
    /// <summary>
    /// Centred on the toggle's height: 450 + (32 − 24) / 2 = 454.
    /// </summary>
    public static readonly Rect ToggleBoxRect = new(40, 454, 24, 24);
    public static readonly Rect StatusRect = new(40, 500, 280, 60);

    public static readonly Engine.Color PanelColor = new(0.97f, 0.97f, 0.98f);
    public static readonly Engine.Color IdleColor = new(0.6f, 0.6f, 0.6f);
    public static readonly Engine.Color ClickedColor = new(0.1f, 0.7f, 0.2f);
    public static readonly Engine.Color BackColor = new(1f, 0.55f, 0f);

    /// <summary>Each script's line: its text and where it is drawn.</summary>
    public static readonly (string Script, string Text, Rect Rect)[] Lines =
    {
        ("Korean", "한국어: <color=#d0021b>안녕하세요</color> 세계", new Rect(40, 90, 280, 34)),
        ("Japanese", "日本語: <color=#1a73e8>こんにちは</color>世界", new Rect(40, 130, 280, 34)),
        ("Simplified Chinese", "简体中文: <size=22>你好</size>，世界", new Rect(40, 170, 280, 34)),
        ("Traditional Chinese", "繁體中文: 你好，<color=#0a8f3c>世界</color>", new Rect(40, 210, 280, 34)),
        ("English", "English: <color=#ff8800>Hello</color>, <size=22>world</size>", new Rect(40, 250, 280, 34)),
    };

    public static void Register() => SceneManager.RegisterBuiltIn(Name, _ => Build());

    private static void Build()
    {
        var canvas = UIFactory.Canvas("DesktopTestCanvas");
        var root = canvas.GameObject;
        var backdrop = UIFactory.Panel(root, "Backdrop", new Engine.Color(0.85f, 0.88f, 0.92f));
        backdrop.RectTransform.Stretch();

        var panel = UIFactory.Panel(root, "Panel", PanelColor, 12);
        Place(panel.RectTransform, PanelRect);

        var title = UIFactory.Label(root, "Title", "<b>Desktop test</b>  <size=12><color=#888888>UI · fonts · input</color></size>", 20, new Engine.Color(0.2f, 0.2f, 0.2f));
        Place(title.RectTransform, new Rect(40, 52, 280, 30));

        foreach (var (script, text, rect) in Lines)
        {
            var l = UIFactory.Label(root, "Line " + script, text, 18, new Engine.Color(0.1f, 0.1f, 0.1f), TextAnchor.MiddleLeft);
            Place(l.RectTransform, rect);
        }

        var image = UIFactory.Image(root, "Image", MakeSprite());
        Place(image.RectTransform, ImageRect);

        var clickIndicator = UIFactory.Panel(root, "ClickIndicator", IdleColor, 6);
        Place(clickIndicator.RectTransform, ClickIndicatorRect);
        var backIndicator = UIFactory.Panel(root, "BackIndicator", IdleColor, 6);
        Place(backIndicator.RectTransform, BackIndicatorRect);

        // Created before the button, the toggle and the back handler because their callbacks write
        // to it through Show.
        var status = UIFactory.Label(root, "Status", "", 14, new Engine.Color(0.25f, 0.25f, 0.25f));
        Place(status.RectTransform, StatusRect);
        int clicks = 0, backs = 0;
        var toggleOn = false;
        // Rewrites the whole label from the three captured variables, so a callback has to change
        // its variable before it calls this.
        void Show() => status.Text = $"Clicks: <color=#1a8f2c>{clicks}</color>   Toggle: {(toggleOn ? "<color=#1a8f2c>on</color>" : "off")}\n" +
                                     $"Back key: <size=16>{backs}</size>   눌러 보세요 · 押してください";
        // Without this first call the label would stay empty until the first input.
        Show();

        var button = UIFactory.Button(root, "Button", "Click me · 클릭", () =>
        {
            clicks++;
            // Nothing here sets the indicator back to IdleColor, so clicks after the first show
            // only in the counter and the log.
            clickIndicator.Color = ClickedColor;
            Log.Info($"desktop-test: button clicked ({clicks})");
            Show();
        }, fontSize: 16);
        Place(button.RectTransform, ButtonRect);

        // The callback receives the new state; toggleOn starts as false to agree with the initial
        // value passed here.
        var toggle = UIFactory.Toggle(root, "Toggle", "Toggle · 토글 · 切换", false, on =>
        {
            toggleOn = on;
            Log.Info($"desktop-test: toggle {(on ? "on" : "off")}");
            Show();
        }, fontSize: 16);
        Place(toggle.RectTransform, ToggleRect);

        var back = root.AddComponent<BackKeyHandler>();
        back.OnBack.AddListener(() =>
        {
            backs++;
            backIndicator.Color = BackColor;
            Log.Info($"desktop-test: back key ({backs})");
            Show();
        });
    }

    /// <summary>Places a box by its top-left corner and size in reference pixels (y down).</summary>
    private static void Place(RectTransform rt, Rect r) =>
        rt.Place(new Vector2(0, 1), new Vector2(r.Width, r.Height), new Vector2(r.X, -r.Y), new Vector2(0, 1));

    /// <summary>A small picture made in code: a blue-to-purple gradient with a white ring.</summary>
    private static Sprite MakeSprite()
    {
        const int size = 64;
        var img = new RgbaImage(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // 31.5 is the middle of the pixel indexes 0 to 63, so the ring is centred only
                // while size is 64. At x = 52, y = 31 the distance is √(20.5² + 0.5²) ≈ 20.5,
                // which lies inside the ring.
                var dx = x - 31.5f;
                var dy = y - 31.5f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var ring = d is > 18 and < 24;
                // Over the indexes 0 to 63 red runs from 40 to 166, green from 90 to 153 and blue
                // from 230 to 167, so the byte casts do not wrap. With a larger size red would
                // pass 255 from x = 108.
                img[x, y] = ring
                    ? ((byte)255, (byte)255, (byte)255, (byte)255)
                    : ((byte)(40 + x * 2), (byte)(90 + y), (byte)(230 - x), (byte)255);
            }
        var tex = new Engine.Texture2D("desktop-test-image", Png.Encode(img));
        return new Sprite("desktop-test-image", tex);
    }
}
