using System.Globalization;
using Engine;

namespace Kelvar
{
    /// <summary>Coloured log lines (the console's rich-text colour tag) through the logging gate.</summary>
    public static class KelvarTools
    {
        public static void M_Log(string text, Color color) => Base.Log.DebugLog(Colored(text, color));

        public static void M_LogError(string text, Color color) => Base.Log.DebugLogError(Colored(text, color));

        public static void M_Log(string text, string colorText) =>
            Base.Log.DebugLog("-><color=#" + colorText + "> ** " + text + " **</color>");

        internal static string Colored(string text, Color color) =>
            "<color=#" + Hex(color) + "> ** " + text + " **</color>";

        /// <summary>RRGGBB, upper case; alpha is left out.</summary>
        internal static string Hex(Color c) =>
            string.Create(CultureInfo.InvariantCulture, $"{Channel(c.R):X2}{Channel(c.G):X2}{Channel(c.B):X2}");

        private static int Channel(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
    }
}

/// <summary>Base of the publisher SDK's iOS bridge component.</summary>
public class BrightwellSDKIOSBase : Behaviour
{
}

/// <summary>Hands out rectangles for a column of immediate-mode debug buttons.</summary>
public class GUIRect
{
    public enum Location
    {
        LEFT = 0,
        RIGHT = 1,
        CENTER = 2,
    }

    public float startY;

    public Vector2 buttonSize { get; set; }

    /// <summary>Rectangles handed out so far.</summary>
    public int buttonCount { get; set; }

    public Location location;

    public GUIRect(Vector2 buttonSize, Location location)
    {
        startY = -(Screen.Height / 2);
        this.buttonSize = buttonSize;
        this.location = location;
        buttonCount = 0;
    }

    public Rect Create()
    {
        var offset = location switch
        {
            Location.LEFT => buttonSize.X,
            Location.RIGHT => 0f,
            _ => buttonSize.X * 0.5f,
        };
        var x = Screen.Width / 2 - offset;
        var y = startY + (buttonSize.Y + 5) * buttonCount + Screen.Height / 2;
        buttonCount++;
        return new Rect(x, y, buttonSize.X, buttonSize.Y);
    }
}

#pragma warning disable CS8981 // the component's name is fixed by the scenes that carry it
/// <summary>Gives the mesh on its object white vertices, transparent ones at indices 4 to 7.</summary>
public class test_plan_color : Behaviour
#pragma warning restore CS8981
{
    protected override void Start()
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null) return;
        var colors = new Color[mesh.Vertices.Length];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = i is >= 4 and <= 7 ? new Color(1, 1, 1, 0) : new Color(1, 1, 1, 1);
        mesh.Colors = colors;
    }
}
