namespace SampleGame;

/// <summary>The packaged build of the game code.</summary>
internal static class BuildFlavor
{
    public const string CodeVersion = "1.0.0";
}
