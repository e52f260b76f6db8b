/*
 * Lets game code start a tween directly on a component instead of fetching the engine first. Each
 * starter finds the engine through GetTweenEngine, which walks from the component to its scene and
 * that scene's host, then forwards its arguments and returns the Tween for chaining. No state is
 * kept here, so timing and target handling belong to the engine. The component must be in a hosted
 * scene before any of these calls, because the lookup throws otherwise; that includes DoKill.
 */
using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// Tweens started from the thing they move: <c>transform.DoMove(target, 1f).SetEase(Ease.OutQuad)</c>.
/// Each runs on the tween engine of the host that owns the component's scene.
/// </summary>
public static class TweenExtensions
{
    /// <summary>The tween engine of the host that owns <paramref name="component"/>'s scene.</summary>
    public static TweenEngine GetTweenEngine(this Component component) =>
        component.Scene.Host?.Tweens
        ?? throw new InvalidOperationException($"\"{component.Name}\" is in a scene without a host, so it has no tween engine.");

    /// <summary>
    /// Passes no TweenAxes, unlike the single-axis variants below, so the whole end vector is
    /// handed over as the goal.
    /// </summary>
    public static Tween DoMove(this Transform transform, Vector3 end, float duration) =>
        transform.GetTweenEngine().Move(transform, end, duration);

    /// <summary>
    /// The zeros for Y and Z are only fillers: TweenAxes.X restricts which components are written.
    /// Without that flag the call would ask for a move to (end, 0, 0) instead of a change in X
    /// alone.
    /// </summary>
    public static Tween DoMoveX(this Transform transform, float end, float duration) =>
        transform.GetTweenEngine().Move(transform, new Vector3(end, 0f, 0f), duration, TweenAxes.X);

    public static Tween DoMoveY(this Transform transform, float end, float duration) =>
        transform.GetTweenEngine().Move(transform, new Vector3(0f, end, 0f), duration, TweenAxes.Y);

    public static Tween DoMoveZ(this Transform transform, float end, float duration) =>
        transform.GetTweenEngine().Move(transform, new Vector3(0f, 0f, end), duration, TweenAxes.Z);

    public static Tween DoLocalMove(this Transform transform, Vector3 end, float duration) =>
        transform.GetTweenEngine().LocalMove(transform, end, duration);

    /// <summary>
    /// Same filler-and-mask scheme as DoMoveX, but through LocalMove, so end must be given in the
    /// space LocalMove uses. The number and its flag have to name the same axis.
    /// </summary>
    public static Tween DoLocalMoveX(this Transform transform, float end, float duration) =>
        transform.GetTweenEngine().LocalMove(transform, new Vector3(end, 0f, 0f), duration, TweenAxes.X);

    public static Tween DoLocalMoveY(this Transform transform, float end, float duration) =>
        transform.GetTweenEngine().LocalMove(transform, new Vector3(0f, end, 0f), duration, TweenAxes.Y);

    public static Tween DoLocalMoveZ(this Transform transform, float end, float duration) =>
        transform.GetTweenEngine().LocalMove(transform, new Vector3(0f, 0f, end), duration, TweenAxes.Z);

    /// <summary>See <see cref="Platform.TweenEngine.Jump"/>.</summary>
    public static Tween DoJump(this Transform transform, Vector3 end, float jumpPower, int jumps, float duration) =>
        transform.GetTweenEngine().Jump(transform, end, jumpPower, jumps, duration);

    /// <summary>
    /// jumpPower comes before jumps, and an int converts silently to float, so swapped whole
    /// numbers still compile: (end, 2, 3, 1f) means power 2 and three jumps in a duration of 1.
    /// </summary>
    public static Tween DoLocalJump(this Transform transform, Vector3 end, float jumpPower, int jumps, float duration) =>
        transform.GetTweenEngine().LocalJump(transform, end, jumpPower, jumps, duration);

    public static Tween DoScale(this Transform transform, Vector3 end, float duration) =>
        transform.GetTweenEngine().Scale(transform, end, duration);

    /// <summary>
    /// Forwards the single number unchanged; no vector is built here, so the engine's own overload
    /// decides how it applies to the axes.
    /// </summary>
    public static Tween DoScale(this Transform transform, float end, float duration) =>
        transform.GetTweenEngine().Scale(transform, end, duration);

    /// <summary>See <see cref="Platform.TweenEngine.PunchPosition"/>.</summary>
    public static Tween DoPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        transform.GetTweenEngine().PunchPosition(transform, punch, duration, vibrato, elasticity);

    /// <summary>
    /// The defaults 10 and 1 are repeated in all three punch methods, so change them together.
    /// Optional values are compiled into the caller, so callers in other assemblies need a rebuild
    /// to see new ones.
    /// </summary>
    public static Tween DoPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        transform.GetTweenEngine().PunchScale(transform, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by <paramref name="punch"/> Euler degrees.</summary>
    public static Tween DoPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        transform.GetTweenEngine().PunchRotation(transform, punch, duration, vibrato, elasticity);

    /// <summary>Kills the tweens whose target is this component; returns how many.</summary>
    public static int DoKill(this Component component, bool complete = false) =>
        component.GetTweenEngine().Kill(component, complete);

    /// <summary>Fades a component's colour alpha (an image, a label).</summary>
    public static Tween DoFade<T>(this T target, float alpha, float duration) where T : Component, IColorTarget =>
        target.GetTweenEngine().Fade(target, alpha, duration);

    /// <summary>
    /// Takes RGBA as a Vector4, alpha included, whereas DoFade changes alpha only. A Color has to
    /// go through ToVector4 first, as it has no implicit conversion.
    /// </summary>
    public static Tween DoColor<T>(this T target, Vector4 end, float duration) where T : Component, IColorTarget =>
        target.GetTweenEngine().Color(target, end, duration);

    /// <summary>
    /// T needs both constraints: Component gives access to the scene and so the engine, and
    /// IAnchoredPositionTarget supplies the value to animate.
    /// </summary>
    public static Tween DoAnchorPos<T>(this T target, Vector2 end, float duration) where T : Component, IAnchoredPositionTarget =>
        target.GetTweenEngine().AnchorPos(target, end, duration);

    public static Tween DoAnchorPosX<T>(this T target, float end, float duration) where T : Component, IAnchoredPositionTarget =>
        target.GetTweenEngine().AnchorPos(target, new Vector2(end, 0f), duration, TweenAxes.X);

    /// <summary>
    /// X is a filler that TweenAxes.Y keeps from being written, so the element's horizontal
    /// position is left alone.
    /// </summary>
    public static Tween DoAnchorPosY<T>(this T target, float end, float duration) where T : Component, IAnchoredPositionTarget =>
        target.GetTweenEngine().AnchorPos(target, new Vector2(0f, end), duration, TweenAxes.Y);
}
