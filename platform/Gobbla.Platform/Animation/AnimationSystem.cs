namespace Gobbla.Platform;

/// <summary>
/// The enabled animators of a host, evaluated once per frame in the frame's animation step: after the per-frame
/// hooks, routines and tweens have set parameters and started fades, before the after-update hooks read the pose.
/// Animators that cull skip their pose while their sphere is outside the main camera's view, or wholly beyond the
/// end of the fog, where nothing is seen.
/// </summary>
public sealed class AnimationSystem
{
    readonly Host host;
    readonly List<Animator> animators = new();

    internal AnimationSystem(Host host) => this.host = host;

    public int Count => animators.Count;

    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator animator)
    {
        if (animator.SystemIndex >= 0) return;
        animator.SystemIndex = animators.Count;
        animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        int i = animator.SystemIndex;
        if (i < 0 || i >= animators.Count || animators[i] != animator) return;
        int last = animators.Count - 1;
        animators[i] = animators[last];
        animators[i].SystemIndex = i;
        animators.RemoveAt(last);
        animator.SystemIndex = -1;
    }

    /// <summary>Evaluates every enabled animator for this frame.</summary>
    public void Evaluate()
    {
        if (animators.Count == 0) return;
        var clock = host.Clock;
        float scaled = clock.FrameDeltaTime;
        float unscaled = clock.UnscaledDeltaTime;
        var camera = host.Rendering.MainCamera;
        bool haveView = camera != null;
        var frustum = haveView ? new Frustum(camera!.ViewProjectionMatrix) : default;
        var eye = haveView ? camera!.Transform.Position : default;
        var settings = host.Rendering.Settings;
        float fogEnd = haveView && settings.FogEnabled && settings.FogEnd > 0f ? settings.FogEnd : float.PositiveInfinity;
        // an animator disabled by another's event leaves the list: walk it from the end
        for (int i = animators.Count - 1; i >= 0; i--)
        {
            if (i >= animators.Count) continue;
            var a = animators[i];
            bool culled = haveView && a.CullingMode == AnimatorCullingMode.CullUpdateTransforms && IsOutOfSight(a.CullingBounds(), frustum, eye, fogEnd);
            try { a.Evaluate(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled, culled); }
            catch (Exception e) { a.Scene.ReportException(e, a); }
        }
    }

    static bool IsOutOfSight(Bounds bounds, Frustum frustum, System.Numerics.Vector3 eye, float fogEnd)
    {
        if (!frustum.Intersects(bounds)) return true;
        float reach = fogEnd + bounds.Extents.X;
        return System.Numerics.Vector3.DistanceSquared(bounds.Center, eye) > reach * reach;
    }
}
