using System.Numerics;

namespace Gobbla.Platform;

/// <summary>What a tween writes.</summary>
internal enum TweenKind : byte
{
    Timer,
    Position,
    LocalPosition,
    Scale,
    Jump,
    LocalJump,
    PunchPosition,
    PunchScale,
    PunchRotation,
    Alpha,
    Color,
    AnchoredPosition,
    FloatGetSet,
    IntGetSet,
    Vector2GetSet,
    Vector3GetSet,
    Vector4GetSet,
    FloatCallback,
    IntCallback,
    Sequence,
}

/// <summary>One entry of a sequence: a nested tween or sequence, or a callback, placed at a start time.</summary>
internal struct SequenceItem
{
    public double Start;
    public double Span;
    public TweenCore? Core;
    public Action? Callback;
    /// <summary>The sequence's position has passed this item's start (a callback has fired).</summary>
    public bool Reached;
}

/// <summary>
/// The pooled state of one tween or sequence. Handles (<see cref="Tween"/>, <see cref="Sequence"/>) hold it with
/// the <see cref="Version"/> they were given; killing bumps the version, so a stale handle does nothing.
/// </summary>
internal sealed class TweenCore
{
    public readonly TweenEngine Engine;
    public readonly bool IsSequence;

    public int Version;
    public bool Alive;
    public TweenKind Kind;
    /// <summary>The sequence this tween was added to; the sequence drives it from then on.</summary>
    public TweenCore? Parent;

    // what the tween is bound to
    public object? Target;
    public Transform? Transform;
    public Component? Link;
    public SceneObject? LinkObject;
    public IColorTarget? ColorTarget;
    public IAnchoredPositionTarget? AnchoredTarget;
    public Delegate? Getter;
    public Delegate? Setter;

    // timing
    public float Delay;
    public float Duration;
    public int Loops = 1;
    public LoopType LoopType;
    public Ease Ease;
    public bool Unscaled;
    public bool AutoKill = true;
    public bool Relative;

    // play state
    /// <summary>Seconds from the start, delay included, within [0, FullSpan].</summary>
    public double Elapsed;
    public bool Started;
    public bool Paused;
    public bool Backwards;
    /// <summary>Reached the end of its play in the current direction (completed, or back at the start).</summary>
    public bool Finished;
    /// <summary>A tween inside a sequence that was killed or lost its target: the sequence skips it.</summary>
    public bool Muted;
    /// <summary>The frame in which the tween was created or restarted; it first advances in the next frame.</summary>
    public long StartFrame;
    /// <summary>Counts restarts, rewinds and direction changes, so a callback that restarts its own tween is noticed.</summary>
    public int Epoch;

    // values
    public TweenAxes Axes = TweenAxes.All;
    public Vector4 EndInput;
    public Vector4 StartValue;
    public Vector4 Change;
    public double EndInputD;
    public double StartD;
    public double ChangeD;
    public float JumpPower;
    /// <summary>Number of jumps, or the vibrato of a punch.</summary>
    public int Count;
    public float Elasticity;

    public Action? OnStartAction;
    public Action? OnUpdateAction;
    public Action? OnCompleteAction;
    public Action? OnKillAction;

    // sequences
    public SequenceItem[] Items = [];
    public int ItemCount;
    public double LastStart;
    public long LastLoop;
    public double LastS;

    public TweenCore(TweenEngine engine, bool isSequence)
    {
        Engine = engine;
        IsSequence = isSequence;
        if (isSequence) Items = new SequenceItem[8];
    }

    /// <summary>Length of the whole play: the delay and every loop; infinite for endless loops.</summary>
    public double FullSpan => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Math.Max(Loops, 1);

    /// <summary>Whether the bound component or scene object was destroyed.</summary>
    public bool TargetGone => (Link is not null && Link.IsDestroyed) || (LinkObject is not null && LinkObject.IsDestroyed);

    public void AddItem(in SequenceItem item)
    {
        if (ItemCount == Items.Length) Array.Resize(ref Items, Math.Max(8, Items.Length * 2));
        Items[ItemCount++] = item;
    }

    /// <summary>Clears everything a caller gave, ready for the pool. The version is kept: it only grows.</summary>
    public void Reset()
    {
        Alive = false;
        Kind = IsSequence ? TweenKind.Sequence : TweenKind.Timer;
        Parent = null;
        Target = null;
        Transform = null;
        Link = null;
        LinkObject = null;
        ColorTarget = null;
        AnchoredTarget = null;
        Getter = null;
        Setter = null;
        Delay = 0f;
        Duration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Linear;
        Unscaled = false;
        AutoKill = true;
        Relative = false;
        Elapsed = 0;
        Started = false;
        Paused = false;
        Backwards = false;
        Finished = false;
        Muted = false;
        StartFrame = 0;
        Epoch = 0;
        Axes = TweenAxes.All;
        EndInput = StartValue = Change = default;
        EndInputD = StartD = ChangeD = 0;
        JumpPower = 0f;
        Count = 0;
        Elasticity = 0f;
        OnStartAction = OnUpdateAction = OnCompleteAction = OnKillAction = null;
        if (ItemCount > 0) Array.Clear(Items, 0, ItemCount);
        ItemCount = 0;
        LastStart = 0;
        LastLoop = 0;
        LastS = 0;
    }
}
