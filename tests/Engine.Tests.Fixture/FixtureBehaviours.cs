using Engine;

namespace FixtureGame;

/// <summary>Counts its frames; the code-loading tests attach it to an object after loading this assembly from bytes.</summary>
public sealed class FrameCounter : Behaviour
{
    public static int Updates { get; set; }

    public static string? LastGreeting { get; private set; }

    protected override void Start()
    {
        LastGreeting = "hello from " + typeof(FrameCounter).Assembly.GetName().Name;
        Log.Info(LastGreeting);
    }

    protected override void Update() => Updates++;
}
