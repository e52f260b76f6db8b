using System.Numerics;

namespace Gobbla.Platform;

/// <summary>The keys the game reads (and a player may bind to an action). The backend maps its own key codes onto these.</summary>
public enum GameKey
{
    None = 0,
    W, A, S, D, Q, E, R, F, M, P,
    Up, Down, Left, Right,
    Space, Escape, Enter, Tab, Backspace, LeftShift, RightShift, LeftControl,
    F1, F2, F3, F11, F12,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    B, C, G, H, I, J, K, L, N, O, T, U, V, X, Y, Z,
    RightControl, LeftAlt, RightAlt, Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal,
    LeftBracket, RightBracket, Backslash, Grave, CapsLock, Insert, Delete, Home, End, PageUp, PageDown,
    F4, F5, F6, F7, F8, F9, F10,
}

/// <summary>Gamepad buttons by position, whatever the pad prints on them.</summary>
public enum GamepadButton
{
    South = 0,
    East,
    West,
    North,
    Start,
    Back,
}

/// <summary>
/// One pointer (the mouse or a finger) in the current frame. Screen pixels, origin at the bottom left, +Y up.
/// A press and a release may both land in one frame (a quick tap): then <see cref="Pressed"/> and <see cref="Released"/> are both true.
/// </summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta;
    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition;
    /// <summary>Held at the end of this frame.</summary>
    public bool IsDown;
    /// <summary>Went down during this frame.</summary>
    public bool Pressed;
    /// <summary>Went up during this frame.</summary>
    public bool Released;
    /// <summary>Frame count (of the input model) at which the current press began; orders fingers.</summary>
    internal long PressOrder;
    internal long LastCommit;
    /// <summary>The slot holds a pointer this frame (only such slots mean anything).</summary>
    public bool InUse;
}

/// <summary>
/// Pointers, keys and the gamepad as the backend fed them for the current frame.
/// <para>
/// Feeding: the backend (or a test) calls the <c>Set…</c> methods at any time; the state set stays until changed.
/// The host commits it once per frame (before pointers are routed), and only then are the edges
/// (pressed / released this frame) worked out, so every edge is seen for exactly one frame.
/// A backend that reports only the fingers currently touching calls <see cref="BeginFeed"/> first:
/// pointers it does not set again before the commit are released.
/// </para>
/// </summary>
public sealed class InputState
{
    /// <summary>Pointer slots; the mouse takes id 0, fingers the ids the backend gives them.</summary>
    public const int MaxPointers = 12;

    /// <summary>Id of the mouse pointer, which behaves as a finger that is always present.</summary>
    public const int MousePointerId = 0;

    const int KeyCount = (int)GameKey.F10 + 1;
    const int PadButtonCount = (int)GamepadButton.Back + 1;

    struct PendingPointer
    {
        public int Id;
        public Vector2 Position;
        public bool Down;
        public bool Tapped;
        public bool Seen;
        public bool InUse;
    }

    readonly Pointer[] pointers = new Pointer[MaxPointers];
    readonly PendingPointer[] pending = new PendingPointer[MaxPointers];
    readonly bool[] keyDown = new bool[KeyCount], keyPressed = new bool[KeyCount], keyReleased = new bool[KeyCount];
    readonly bool[] pendingKeyDown = new bool[KeyCount], pendingKeyTap = new bool[KeyCount];
    readonly bool[] padDown = new bool[PadButtonCount], padPressed = new bool[PadButtonCount], padReleased = new bool[PadButtonCount];
    readonly bool[] pendingPadDown = new bool[PadButtonCount];
    Vector2 pendingStick, stick;
    float pendingWheel, wheel;
    bool feedOpen;
    long commits;

    /// <summary>Number of frames committed so far.</summary>
    public long FrameCount => commits;

    // ---- feeding ----

    /// <summary>Starts a feed in which every finger still touching is set again; fingers not set by the commit are lifted.</summary>
    public void BeginFeed()
    {
        feedOpen = true;
        for (int i = 0; i < pending.Length; i++) pending[i].Seen = false;
    }

    /// <summary>Sets a pointer's position and whether it is held; a non-finite position is dropped (the feed keeps its last state).</summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        if (!IsFinite(position)) return;
        int slot = PendingSlot(id, create: true);
        if (slot < 0) return;
        ref var p = ref pending[slot];
        p.Position = position;
        p.Down = down;
        p.Seen = true;
    }

    /// <summary>A press and release that both happened since the last frame, at <paramref name="position"/>; dropped when it is not finite.</summary>
    public void TapPointer(int id, Vector2 position)
    {
        if (!IsFinite(position)) return;
        int slot = PendingSlot(id, create: true);
        if (slot < 0) return;
        ref var p = ref pending[slot];
        p.Position = position;
        p.Down = false;
        p.Tapped = true;
        p.Seen = true;
    }

    /// <summary>Lifts a finger and forgets it after the next commit.</summary>
    public void RemovePointer(int id)
    {
        int slot = PendingSlot(id, create: false);
        if (slot >= 0) pending[slot].Down = false;
    }

    public void SetKey(GameKey key, bool down)
    {
        if (key == GameKey.None) return;
        pendingKeyDown[(int)key] = down;
    }

    /// <summary>A key that went down (and perhaps up again) since the last frame; seen as pressed this frame even if no longer held.</summary>
    public void TapKey(GameKey key)
    {
        if (key == GameKey.None) return;
        pendingKeyTap[(int)key] = true;
    }

    public void SetGamepadButton(GamepadButton button, bool down) => pendingPadDown[(int)button] = down;

    /// <summary>The left stick, each axis −1..1, +Y up (forward); a non-finite value is dropped.</summary>
    public void SetStick(Vector2 value)
    {
        if (IsFinite(value)) pendingStick = value;
    }

    /// <summary>Adds wheel movement for this frame (positive scrolls the content up); a non-finite amount is dropped.</summary>
    public void AddScrollWheel(float amount)
    {
        if (float.IsFinite(amount)) pendingWheel += amount;
    }

    // What a driver or the window reports is checked here, at the model's edge, so no NaN reaches the widgets or the physics.
    static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>Ends a feed started with <see cref="BeginFeed"/>; the commit does it when the feeder does not.</summary>
    public void EndFeed()
    {
        if (!feedOpen) return;
        feedOpen = false;
        for (int i = 0; i < pending.Length; i++)
        {
            ref var p = ref pending[i];
            if (p.InUse && !p.Seen && p.Id != MousePointerId) p.Down = false;
        }
    }

    /// <summary>Moves the fed state into the current frame and works out this frame's edges. The host calls it once per frame.</summary>
    public void Commit()
    {
        EndFeed();
        commits++;

        for (int i = 0; i < pending.Length; i++)
        {
            ref var p = ref pending[i];
            if (!p.InUse) continue;
            int slot = PointerSlot(p.Id, create: true);
            if (slot < 0) continue;
            ref var cur = ref pointers[slot];
            bool fresh = cur.LastCommit == 0;
            bool wasDown = cur.IsDown;
            var previous = cur.Position;
            cur.LastCommit = commits;
            cur.Position = p.Position;
            cur.Delta = fresh ? Vector2.Zero : p.Position - previous;
            cur.Pressed = !wasDown && (p.Down || p.Tapped);
            cur.Released = (wasDown || p.Tapped) && !p.Down;
            cur.IsDown = p.Down;
            if (cur.Pressed)
            {
                cur.PressPosition = p.Position;
                cur.PressOrder = commits;
            }
            p.Tapped = false;
            // A lifted finger is reported once more (released) and then forgotten; the mouse stays.
            if (!p.Down && p.Id != MousePointerId) p.InUse = false;
        }
        for (int i = 0; i < pointers.Length; i++)
            if (pointers[i].InUse && pointers[i].LastCommit != commits) pointers[i] = default;

        for (int k = 0; k < keyDown.Length; k++)
        {
            bool was = keyDown[k];
            bool now = pendingKeyDown[k];
            bool tap = pendingKeyTap[k];
            keyPressed[k] = (!was && now) || (tap && !was);
            keyReleased[k] = (was && !now) || (tap && !now);
            keyDown[k] = now;
            pendingKeyTap[k] = false;
        }

        for (int b = 0; b < padDown.Length; b++)
        {
            bool was = padDown[b];
            bool now = pendingPadDown[b];
            padPressed[b] = !was && now;
            padReleased[b] = was && !now;
            padDown[b] = now;
        }

        stick = pendingStick;
        wheel = pendingWheel;
        pendingWheel = 0f;
    }

    int PendingSlot(int id, bool create)
    {
        int free = -1;
        for (int i = 0; i < pending.Length; i++)
        {
            if (pending[i].InUse && pending[i].Id == id) return i;
            if (free < 0 && !pending[i].InUse) free = i;
        }
        if (!create || free < 0) return -1;
        pending[free] = new PendingPointer { Id = id, InUse = true };
        return free;
    }

    int PointerSlot(int id, bool create)
    {
        int free = -1;
        for (int i = 0; i < pointers.Length; i++)
        {
            if (pointers[i].InUse && pointers[i].Id == id) return i;
            if (free < 0 && !pointers[i].InUse) free = i;
        }
        if (!create || free < 0) return -1;
        pointers[free] = new Pointer { Id = id, InUse = true };
        return free;
    }

    // ---- reading ----

    /// <summary>Pointer slots; skip those whose <see cref="Pointer.InUse"/> is false.</summary>
    public ReadOnlySpan<Pointer> PointerSlots => pointers;

    /// <summary>Number of pointers that are held or changed this frame.</summary>
    public int ActivePointerCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var p in pointers.AsSpan())
                if (p.InUse && (p.IsDown || p.Pressed || p.Released)) n++;
            return n;
        }
    }

    public bool TryGetPointer(int id, out Pointer pointer)
    {
        int slot = PointerSlot(id, create: false);
        pointer = slot >= 0 ? pointers[slot] : default;
        return slot >= 0;
    }

    /// <summary>
    /// The primary pointer: the earliest finger that is held or changed this frame, else the mouse.
    /// False when neither exists.
    /// </summary>
    public bool TryGetPrimaryPointer(out Pointer pointer)
    {
        int best = -1;
        for (int i = 0; i < pointers.Length; i++)
        {
            ref readonly var p = ref pointers[i];
            if (!p.InUse || p.Id == MousePointerId || !(p.IsDown || p.Pressed || p.Released)) continue;
            if (best < 0 || p.PressOrder < pointers[best].PressOrder) best = i;
        }
        if (best >= 0) { pointer = pointers[best]; return true; }
        return TryGetPointer(MousePointerId, out pointer);
    }

    /// <summary>The mouse position (or the last one the backend set).</summary>
    public Vector2 MousePosition => TryGetPointer(MousePointerId, out var p) ? p.Position : Vector2.Zero;

    public bool IsKeyDown(GameKey key) => keyDown[(int)key];

    public bool WasKeyPressed(GameKey key) => keyPressed[(int)key];

    public bool WasKeyReleased(GameKey key) => keyReleased[(int)key];

    public bool IsGamepadButtonDown(GamepadButton button) => padDown[(int)button];

    public bool WasGamepadButtonPressed(GamepadButton button) => padPressed[(int)button];

    public bool WasGamepadButtonReleased(GamepadButton button) => padReleased[(int)button];

    /// <summary>The gamepad's left stick this frame, each axis −1..1, +Y up.</summary>
    public Vector2 Stick => stick;

    /// <summary>Wheel movement this frame.</summary>
    public float ScrollWheel => wheel;

    /// <summary>A direction from the arrow keys and WASD, each axis −1, 0 or 1, +Y up.</summary>
    public Vector2 KeyboardDirection
    {
        get
        {
            float x = 0, y = 0;
            if (IsKeyDown(GameKey.A) || IsKeyDown(GameKey.Left)) x -= 1;
            if (IsKeyDown(GameKey.D) || IsKeyDown(GameKey.Right)) x += 1;
            if (IsKeyDown(GameKey.S) || IsKeyDown(GameKey.Down)) y -= 1;
            if (IsKeyDown(GameKey.W) || IsKeyDown(GameKey.Up)) y += 1;
            return new Vector2(x, y);
        }
    }
}
