namespace SampleGame;

public static class GameInfo
{
    public const string Title = "Galvor Puzzle";

    /// <summary>Version of this build of the game code; the newer build published by the sandbox differs.</summary>
    public const string CodeVersion = BuildFlavor.CodeVersion;
}
