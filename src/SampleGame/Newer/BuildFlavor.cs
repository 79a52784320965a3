namespace SampleGame;

/// <summary>The newer build of the game code, published on the sandbox's patch server.</summary>
internal static class BuildFlavor
{
    public const string CodeVersion = "1.0.1";
}
