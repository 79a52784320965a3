using Engine;
using Engine.UI;
using GVFramework;
using Lang = GVFramework.LocalizationAPI.Language;

namespace Game.Desktop;

/// <summary>
/// The scene "localization-test": three text binders showing one table text, each left in another
/// language (Korean, then Japanese, then Arabic: a binder that is disabled keeps what it showed),
/// and, under the Arabic line, the same Arabic letters in their isolated forms for comparison.
/// By frame 6 every line is set; the scene logs "localization-test: " and the three texts.
/// Places are screen pixels in the 360×640 window (y down).
/// </summary>
public static class LocalizationTestScene
{
    public const string Name = "localization-test";

    public const string Arabic = "مرحبا بكم في مدينة الألغاز";

    public const string Table =
        "ID,KO_TEXT,JA_TEXT,AR_TEXT\n" +
        "greet,안녕하세요 퍼즐 마을,こんにちは パズルの町," + Arabic + "\n";

    public static readonly Rect KoreanRect = new(20, 100, 320, 40);
    public static readonly Rect JapaneseRect = new(20, 170, 320, 40);
    public static readonly Rect ArabicRect = new(20, 240, 320, 40);
    public static readonly Rect IsolatedRect = new(20, 310, 320, 40);

    public static readonly Engine.Color Background = new(1, 1, 1);

    public static void Register() => SceneManager.RegisterBuiltIn(Name, _ => Build());

    /// <summary>The Arabic line as isolated letters: each letter shaped on its own (logical order; the label orders it).</summary>
    public static string IsolatedForms(string logical) => string.Concat(logical.Select(c => TextShaping.ShapeArabic(c.ToString())));

    private static void Build()
    {
        var table = new Dictionary<string, Dictionary<string, object>>(StringComparer.Ordinal);
        CSVReader.Read(Table, ref table);
        LocalizationAPI.LocalizationDataDic = table;
        LocalizationAPI.LocalizationLanguageChange(Lang.KO_TEXT, false);

        var canvas = UIFactory.Canvas("LocalizationTestCanvas");
        var root = canvas.GameObject;
        UIFactory.Panel(root, "Backdrop", Background).RectTransform.Stretch();
        var caption = UIFactory.Label(root, "Caption", "Binders: Korean · Japanese · Arabic (joined) · Arabic isolated", 12, new Engine.Color(0.4f, 0.4f, 0.4f));
        Place(caption.RectTransform, new Rect(20, 40, 320, 40));

        var binders = new[] { (KoreanRect, TextAnchor.MiddleLeft), (JapaneseRect, TextAnchor.MiddleLeft), (ArabicRect, TextAnchor.MiddleRight) }
            .Select((p, i) =>
            {
                var label = UIFactory.Label(root, "Line" + i, "", 24, Engine.Color.Black, p.Item2);
                Place(label.RectTransform, p.Item1);
                var binder = label.GameObject.AddComponent<LocalizationTextAssistant>();
                binder.text_ID = "greet";
                return binder;
            }).ToArray();

        var isolated = UIFactory.Label(root, "Isolated", IsolatedForms(Arabic), 24, Engine.Color.Black, TextAnchor.MiddleRight);
        isolated.WordWrap = false;
        Place(isolated.RectTransform, IsolatedRect);

        var driver = root.AddComponent<Driver>();
        driver.Binders = binders;
        driver.Isolated = isolated;
    }

    /// <summary>Leaves each binder in its language: disable one, change the language, and so on.</summary>
    private sealed class Driver : Behaviour
    {
        public LocalizationTextAssistant[] Binders = [];
        public Label? Isolated;
        private int _frames;

        protected override void Update()
        {
            _frames++;
            // Isolated letters are wider than joined ones: the comparison line shrinks until it fits its box
            // (measured here, with the window's fonts; a little room for glyphs that overhang their advance).
            while (_frames == 1 && Isolated is { } iso && iso.PreferredWidth > IsolatedRect.Width - 6 && iso.FontSize > 8) iso.FontSize -= 1;
            if (_frames == 2)
            {
                Binders[0].Enabled = false;
                LocalizationAPI.LocalizationLanguageChange(Lang.JA_TEXT, false);
            }
            else if (_frames == 3)
            {
                Binders[1].Enabled = false;
                LocalizationAPI.LocalizationLanguageChange(Lang.AR_TEXT, false);
            }
            else if (_frames == 4)
            {
                Log.Info("localization-test: " + string.Join(" | ", Binders.Select(b => b.GetComponent<Label>()!.Text)));
            }
        }
    }

    private static void Place(RectTransform rt, Rect r) =>
        rt.Place(new Vector2(0, 1), new Vector2(r.Width, r.Height), new Vector2(r.X, -r.Y), new Vector2(0, 1));
}
