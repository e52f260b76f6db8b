namespace Gobbla;

/// <summary>Selects tagged objects by their tag names; see <c>Extensions.CompareTags</c>.</summary>
[Flags]
public enum TagMask
{
    None = 0,
    Untagged = 1,
    Player = 2,
    Enemy = 4,
    Everything = int.MaxValue,
}
