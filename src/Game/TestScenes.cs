/*
 * Registers, under a fixed name, a scene builder that creates one object whose component adds one
 * to its public count on each Update, starting from zero.
 */
using Engine;

namespace Game;

/// <summary>Built-in scenes for checking the host itself.</summary>
internal static class TestScenes
{
    public const string Headless = "headless-test";

    public static void Register()
    {
        SceneManager.RegisterBuiltIn(Headless, scene =>
        {
            var g = new GameObject("FrameCounter");
            g.AddComponent<FrameCounter>();
        });
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Frames { get; private set; }

        protected override void Update() => Frames++;
    }
}
