namespace SampleGame;

public static class GameInfo
{
    public const string Title = "Galvor Puzzle";
}
