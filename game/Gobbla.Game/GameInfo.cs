namespace Gobbla;

/// <summary>Names and numbers of the game as a whole.</summary>
public static class GameInfo
{
    public const string Title = "Gobbla";
}
