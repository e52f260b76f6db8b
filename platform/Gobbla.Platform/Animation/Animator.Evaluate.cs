using System.Numerics;

namespace Gobbla.Platform;

public sealed partial class Animator
{
    /// <summary>
    /// One frame of the animator: <paramref name="deltaTime"/> seconds (before its speed) of every layer, then the pose,
    /// unless <paramref name="culled"/>, and the inverse-kinematics step.
    /// </summary>
    internal void Evaluate(float deltaTime, bool culled)
    {
        if (!bound || !ReferenceEquals(boundController, controller)) Rebind();
        var c = boundController;
        if (c == null || layerState.Length == 0) return;
        float step = deltaTime * speed;
        var layers = c.LayerArray;
        for (int l = 0; l < layers.Length; l++) Advance(layers[l], layerState[l], step);
        IsCulled = culled;
        if (culled) return;
        Sample(layers);
        Write();
        if (anyIKLayer || lookAtTransform != null) InverseKinematics(layers);
    }

    /// <summary>Moves a layer's times on, ends a finished fade, then takes the first transition that is due.</summary>
    void Advance(AnimatorLayer layer, LayerRuntime rt, float step)
    {
        if (rt.Current < 0) return;
        var states = layer.StateArray;
        rt.CurrentTime = AdvanceState(states[rt.Current], rt.CurrentTime, step);
        if (rt.Next >= 0)
        {
            rt.NextTime = AdvanceState(states[rt.Next], rt.NextTime, step);
            rt.FadeElapsed += MathF.Abs(step);
            if (rt.FadeElapsed >= rt.FadeDuration)
            {
                rt.Current = rt.Next;
                rt.CurrentTime = rt.NextTime;
                rt.CameFrom = rt.NextCameFrom;
                rt.Next = -1;
            }
        }
        if (rt.Next >= 0) return;

        // a state whose clip does not loop goes back, or on, once it has played
        var current = states[rt.Current];
        if (!current.Loops && rt.CurrentTime >= MathF.Max(current.Length, MinLength))
        {
            int to = current.Returns ? rt.CameFrom : current.NextIndex;
            if (to >= 0 && to != rt.Current)
            {
                StartFade(rt, to, current.ExitDuration, 0f);
                if (current.Returns) rt.NextCameFrom = -1;
                if (rt.Next < 0 && current.Returns) rt.CameFrom = -1;
                return;
            }
        }

        var transitions = layer.TransitionArray;
        for (int t = 0; t < transitions.Length; t++)
        {
            var tr = transitions[t];
            if (tr == null || tr.ToIndex < 0) continue;
            if (tr.FromIndex == -1 ? tr.ToIndex == rt.Current : tr.FromIndex != rt.Current) continue;
            if (!ConditionsHold(tr.ConditionArray)) continue;
            ConsumeTriggers(tr.ConditionArray);
            StartFade(rt, tr.ToIndex, tr.Duration, 0f);
            return;
        }
    }

    bool ConditionsHold(AnimatorCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var cond = conditions[i];
            if (cond == null) continue;
            int p = cond.ParameterIndex;
            if (p < 0) return false;
            bool holds = cond.Mode switch
            {
                AnimatorConditionMode.If => bools[p],
                AnimatorConditionMode.IfNot => !bools[p],
                AnimatorConditionMode.Greater => floats[p] > cond.Threshold,
                _ => floats[p] < cond.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorCondition[] conditions)
    {
        var parameters = boundController!.ParameterArray;
        for (int i = 0; i < conditions.Length; i++)
        {
            var cond = conditions[i];
            if (cond != null && cond.ParameterIndex >= 0 && parameters[cond.ParameterIndex].Type == AnimatorParameterType.Trigger) bools[cond.ParameterIndex] = false;
        }
    }

    /// <summary>The state's time after <paramref name="step"/>, with the events of its clip passed on the way told.</summary>
    float AdvanceState(AnimatorState state, float time, float step)
    {
        float next = time + step * StateSpeed(state);
        if (next < 0f) next = 0f;
        var clip = state.Clip;
        if (clip != null && next > time && clip.Events.Count > 0) RaiseEvents(clip, time, next);
        return next;
    }

    /// <summary>Tells of every event whose time falls in [<paramref name="from"/>, <paramref name="to"/>), once per loop of the clip.</summary>
    void RaiseEvents(AnimationClip clip, float from, float to)
    {
        float length = clip.Length;
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            float at = events[i].Time;
            if (!clip.Loop || length <= MinLength)
            {
                if (at >= from && at < to) RaiseEvent(events[i].Function);
                continue;
            }
            // the first pass of this event at or after 'from'
            float k = MathF.Ceiling((from - at) / length);
            for (float t = at + MathF.Max(k, 0f) * length; t < to; t += length)
                if (t >= from) RaiseEvent(events[i].Function);
        }
    }

    void RaiseEvent(string function)
    {
        eventReceivers.Clear();
        SceneObject.GetComponents(eventReceivers);
        for (int i = 0; i < eventReceivers.Count; i++)
        {
            var receiver = eventReceivers[i];
            try { receiver.OnAnimationEvent(function); }
            catch (Exception e) { Scene.ReportException(e, receiver as Component); }
        }
        eventReceivers.Clear();
    }

    /// <summary>Blends every layer's states over the rest pose into <see cref="vectors"/> and <see cref="rotations"/>.</summary>
    void Sample(AnimatorLayer[] layers)
    {
        int n = targets.Length;
        Array.Copy(defaultVectors, vectors, n);
        Array.Copy(defaultRotations, rotations, n);
        for (int l = 0; l < layers.Length; l++)
        {
            var rt = layerState[l];
            if (rt.Current < 0) continue;
            float weight = l == 0 ? 1f : rt.Weight;
            if (weight <= 0f) continue;
            var touches = layers[l].Touches;
            var states = layers[l].StateArray;
            for (int b = 0; b < n; b++)
            {
                if (!touches[b]) continue;
                layerVectors[b] = defaultVectors[b];
                layerRotations[b] = defaultRotations[b];
            }
            SampleState(states[rt.Current], rt.CurrentTime);
            if (rt.Next >= 0) BlendState(states[rt.Next], rt.NextTime, FadeWeight(rt), touches);
            for (int b = 0; b < n; b++)
            {
                if (!touches[b]) continue;
                if (weight >= 1f)
                {
                    vectors[b] = layerVectors[b];
                    rotations[b] = layerRotations[b];
                }
                else
                {
                    vectors[b] = Vector3.Lerp(vectors[b], layerVectors[b], weight);
                    rotations[b] = Quaternion.Slerp(rotations[b], layerRotations[b], weight);
                }
            }
        }
    }

    static float ClipTime(AnimationClip clip, float time)
    {
        float length = clip.Length;
        if (length <= MinLength) return 0f;
        if (!clip.Loop) return MathF.Min(time, length);
        float t = time % length;
        return t < 0f ? t + length : t;
    }

    /// <summary>Writes the state's pose into the layer's arrays, over what is there.</summary>
    void SampleState(AnimatorState state, float time)
    {
        var clip = state.Clip;
        if (clip == null) return;
        var curves = clip.Curves;
        var map = boundController!.BindingOf(clip).CurveBindings;
        float t = ClipTime(clip, time);
        var interpolation = clip.Interpolation;
        for (int i = 0; i < curves.Length; i++)
        {
            var curve = curves[i];
            int b = map[i];
            if (curve.Property == AnimationProperty.Rotation) layerRotations[b] = curve.SampleRotation(t, interpolation);
            else layerVectors[b] = curve.SampleVector(t, interpolation);
        }
    }

    /// <summary>Blends the layer's arrays toward the state's pose by <paramref name="weight"/>; children it does not move go toward the rest pose.</summary>
    void BlendState(AnimatorState state, float time, float weight, bool[] touches)
    {
        var clip = state.Clip;
        var curves = clip?.Curves;
        var curveOf = clip == null ? null : boundController!.BindingOf(clip).CurveOfBinding;
        float t = clip == null ? 0f : ClipTime(clip, time);
        var interpolation = clip?.Interpolation ?? AnimationInterpolation.Linear;
        for (int b = 0; b < targets.Length; b++)
        {
            if (!touches[b]) continue;
            int c = curveOf == null ? -1 : curveOf[b];
            if (properties[b] == AnimationProperty.Rotation)
            {
                var to = c >= 0 ? curves![c].SampleRotation(t, interpolation) : defaultRotations[b];
                layerRotations[b] = Quaternion.Slerp(layerRotations[b], to, weight);
            }
            else
            {
                var to = c >= 0 ? curves![c].SampleVector(t, interpolation) : defaultVectors[b];
                layerVectors[b] = Vector3.Lerp(layerVectors[b], to, weight);
            }
        }
    }

    /// <summary>Sets the sampled pose on the bones, then marks the animated hierarchy changed once.</summary>
    void Write()
    {
        bool any = false;
        for (int b = 0; b < targets.Length; b++)
        {
            var t = targets[b];
            if (t == null) continue;
            any = true;
            switch (properties[b])
            {
                case AnimationProperty.Position: t.SetLocalPositionQuietly(vectors[b]); break;
                case AnimationProperty.Rotation: t.SetLocalRotationQuietly(rotations[b]); break;
                default: t.SetLocalScaleQuietly(vectors[b]); break;
            }
        }
        // every bone is this object or below it (bones are found by path from here)
        if (any) Transform.MarkHierarchyChanged();
    }

    /// <summary>Calls the receivers for every layer marked for it, then turns the look-at child by the weight they set.</summary>
    void InverseKinematics(AnimatorLayer[] layers)
    {
        if (anyIKLayer)
        {
            ikReceivers.Clear();
            SceneObject.GetComponents(ikReceivers);
            for (int l = 0; l < layers.Length; l++)
            {
                if (!layers[l].IKPass) continue;
                for (int i = 0; i < ikReceivers.Count; i++)
                {
                    var receiver = ikReceivers[i];
                    try { receiver.OnAnimatorIK(this, l); }
                    catch (Exception e) { Scene.ReportException(e, receiver as Component); }
                }
            }
            ikReceivers.Clear();
        }
        var head = lookAtTransform;
        if (head == null) return;
        // a head no clip moves is put back each frame, so the turn never adds up
        if (!lookAtAnimated) head.LocalRotation = lookAtDefault;
        float weight = lookAtWeight;
        lookAtWeight = 0f;
        if (weight <= 0f) return;
        var forward = head.Forward;
        var to = lookAtPosition - head.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var turn = MathUtil.FromToRotation(forward, to);
        float angle = MathUtil.Angle(forward, to);
        if (angle > lookAtMaxAngle && angle > 0f) turn = Quaternion.Slerp(Quaternion.Identity, turn, lookAtMaxAngle / angle);
        var rotation = head.Rotation;
        head.Rotation = Quaternion.Slerp(rotation, turn * rotation, weight);
    }
}
