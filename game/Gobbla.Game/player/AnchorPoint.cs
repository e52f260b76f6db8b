using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>Keeps the ball's root on the ground under the body, a centre marker at its height, and a heading marker facing the travel.</summary>
[ExecutionOrder(1)]
public sealed class AnchorPoint : Behaviour
{
    [EditorField] Ball? ball;
    [EditorField] Transform? body;
    [EditorField] Transform? centerPoint;
    [EditorField] Transform? centerRotatedPointByDirection;

    public Ball? Ball => ball;

    public Transform? Body => body;

    public Transform? CenterPoint => centerPoint;

    /// <summary>The heading marker: faces the direction of travel; the dash, camera and visuals read it.</summary>
    public Transform? CenterRotatedPointByDirection => centerRotatedPointByDirection;
}
