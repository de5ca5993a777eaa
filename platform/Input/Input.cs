// Input: keys, mouse, named axes, focus and the cursor, read once a frame from a device or from
// injected input (this file); the gamepad (Gamepad.cs); the table of actions and what drives them
// (Bindings.cs); mouse-look settings (LookSettings.cs); key shortcuts that press a button (KeyShortcut).
using System.Numerics;

namespace SmallCity.Platform;

public enum Key
{
    None,
    Space, Escape, Enter, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up, Down, Left, Right,
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a device reports for one frame; the window host fills it from the real devices.</summary>
public sealed class InputSample
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] Mouse = new bool[3];
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float Wheel;
    public bool HasFocus = true;
    public Vector2 WindowSize = new(1280, 720);
    /// <summary>The first gamepad, when one is plugged in: its buttons, and its axes (sticks −1..1, triggers 0..1).</summary>
    public bool PadConnected;
    public string PadName = "";
    public readonly bool[] PadButtons = new bool[(int)PadButton.Count];
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
}

public interface IInputDevice
{
    void Sample(InputSample into);
}

/// <summary>
/// The input of the current frame, sampled once at its start from the host's device and from what
/// a play script injects. Escape is the back key.
/// </summary>
public static partial class Input
{
    static readonly InputSample device = new();
    static readonly bool[] held = new bool[(int)Key.Count], prev = new bool[(int)Key.Count];
    static readonly bool[] mouseHeld = new bool[3], mousePrev = new bool[3];
    static bool focus = true, focusReported = true;

    public static IInputDevice? Device;
    /// <summary>The script's virtual keyboard and mouse, merged with the device.</summary>
    public static readonly InjectedInput Injected = new();

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static float Wheel { get; private set; }
    public static Vector2 WindowSize { get; private set; } = new(1280, 720);
    public static bool HasFocus => focus;

    /// <summary>Lock and hide the cursor (mouse motion still reports deltas). The window host applies it.</summary>
    public static bool CursorLocked;
    public static bool CursorVisible = true;

    /// <summary>
    /// Whether the cursor really is held now: the game asks for it (<see cref="CursorLocked"/>), no
    /// panel that needs the pointer is shown (<see cref="PointerPanel"/>) and game time runs (a
    /// stopped game shows a panel: pause, reward, level complete).
    /// </summary>
    public static bool CursorHeld => CursorLocked && !PointerWanted;

    /// <summary>A panel wants the pointer, or game time stands still.</summary>
    public static bool PointerWanted => PointerPanel.AnyShown || GameTime.Scale <= 0f;

    /// <summary>
    /// The game stands behind something that owns the player's hands: a panel in front of it (pause,
    /// game over, a confirmation; <see cref="PointerPanel.blocksGame"/>) or stopped game time (a
    /// full-screen ad holds it still). Then the reads below report nothing held, pressed or moved,
    /// so no key, button or axis can act on the game; the interface itself reads <see cref="Raw"/>.
    /// </summary>
    public static bool GameBlocked => GameTime.Scale <= 0f || PointerPanel.AnyBlocking;

    internal static ReadOnlySpan<bool> HeldKeys => held;
    internal static ReadOnlySpan<bool> HeldMouse => mouseHeld;
    internal static bool KeyAt(Key k, bool previous) => previous ? prev[(int)k] : held[(int)k];
    internal static bool MouseAt(MouseButton b, bool previous) => previous ? mousePrev[(int)b] : mouseHeld[(int)b];

    public static bool GetKey(Key k) => !GameBlocked && Raw.GetKey(k);
    public static bool GetKeyDown(Key k) => !GameBlocked && Raw.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => !GameBlocked && Raw.GetKeyUp(k);

    public static bool GetMouse(MouseButton b) => !GameBlocked && Raw.GetMouse(b);
    public static bool GetMouseDown(MouseButton b) => !GameBlocked && Raw.GetMouseDown(b);
    public static bool GetMouseUp(MouseButton b) => !GameBlocked && Raw.GetMouseUp(b);

    /// <summary>
    /// The keys and buttons as the devices report them, whatever stands in front of the game: for
    /// the interface (pointer events, buttons' keys, the back key, panels), never for the game.
    /// </summary>
    public static class Raw
    {
        public static bool GetKey(Key k) => held[(int)k];
        public static bool GetKeyDown(Key k) => held[(int)k] && !prev[(int)k];
        public static bool GetKeyUp(Key k) => !held[(int)k] && prev[(int)k];
        public static bool GetMouse(MouseButton b) => mouseHeld[(int)b];
        public static bool GetMouseDown(MouseButton b) => mouseHeld[(int)b] && !mousePrev[(int)b];
        public static bool GetMouseUp(MouseButton b) => !mouseHeld[(int)b] && mousePrev[(int)b];
    }

    /// <summary>The back key (Escape) went down this frame; it works whatever is shown, the panel in front taking it (see <see cref="BackKey"/>).</summary>
    public static bool Back => Raw.GetKeyDown(Key.Escape);

    /// <summary>
    /// A screen shown over the others (the settings) that does its own menu navigation while it is
    /// shown; its back key is a <see cref="BackKey"/> like every panel's, and the pause action does
    /// not also see that Escape.
    /// </summary>
    public static Component? BackOwner;

    /// <summary>True while a live, shown <see cref="BackOwner"/> has the back key, and for the rest of the frame in which it let it go.</summary>
    public static bool BackOwned => (BackOwner is { } o && !o.IsDestroyed && o.IsActiveAndEnabled) || backReleasedFrame == GameTime.Frame;
    static int backReleasedFrame = -1;

    /// <summary>The owner is closing: the Escape that closed it must not also reach what lies beneath in the same frame.</summary>
    public static void ReleaseBack(Component owner)
    {
        if (BackOwner != owner) return;
        BackOwner = null;
        backReleasedFrame = GameTime.Frame;
    }

    /// <summary>
    /// Named axes: "Mouse X" and "Mouse Y" (mouse motion, a tenth of a pixel a unit, up positive, with
    /// the right stick's turn added, both after the look settings); "Camera X" and "Camera Y" (the
    /// raw motion, only while the left button drags); and the axes of the binding table ("Horizontal",
    /// "Vertical", "Throttle", "Steer": −1..1). Unknown names read 0 and are logged once.
    /// </summary>
    public static float GetAxis(string name)
    {
        if (GameBlocked && IsAxis(name)) return 0f;
        switch (name)
        {
            // While the game holds the cursor but a panel has it, the motion is for the panel.
            case "Mouse X": return CursorLocked && PointerWanted ? 0f : LookSettings.TurnX(MouseDelta.X * 0.1f + PadLook(PadAxis.RightX));
            case "Mouse Y": return CursorLocked && PointerWanted ? 0f : LookSettings.TurnY(-MouseDelta.Y * 0.1f - PadLook(PadAxis.RightY));
            case "Camera X": return mouseHeld[0] ? MouseDelta.X * 0.1f : 0f;
            case "Camera Y": return mouseHeld[0] ? -MouseDelta.Y * 0.1f : 0f;
            default:
                if (Bindings.TryAxis(name, out var v)) return v;
                WarnUnknown(name);
                return 0f;
        }
    }

    /// <summary>Named buttons: the actions of the binding table ("Jump", "Handbrake", ...); "Submit" (Enter) and "Cancel" (Escape).</summary>
    public static bool GetButton(string name) => Bindings.Find(name) is { } a ? a.Held : Button(name, GetKey);
    public static bool GetButtonDown(string name) => Bindings.Find(name) is { } a ? a.Pressed : Button(name, GetKeyDown);
    public static bool GetButtonUp(string name) => Bindings.Find(name) is { } a ? a.Released : Button(name, GetKeyUp);

    static bool Button(string name, Func<Key, bool> key) => name switch
    {
        "Submit" => key(Key.Enter),
        "Cancel" => key(Key.Escape),
        _ => WarnUnknown(name),
    };

    static bool IsAxis(string name) => name is "Horizontal" or "Vertical" or "Mouse X" or "Mouse Y" or "Camera X" or "Camera Y";

    static readonly HashSet<string> warned = new();
    static bool WarnUnknown(string name)
    {
        if (warned.Add(name)) Log.Warning($"Input has no axis or button named '{name}'");
        return false;
    }

    internal static void BeginFrame()
    {
        Array.Copy(held, prev, held.Length);
        Array.Copy(mouseHeld, mousePrev, mouseHeld.Length);
        Array.Clear(device.Keys);
        Array.Clear(device.Mouse);
        device.MouseDelta = Vector2.Zero;
        device.Wheel = 0;
        Device?.Sample(device);
        var inj = Injected;
        inj.BeginFrame();
        for (int i = 0; i < held.Length; i++) held[i] = device.Keys[i] || inj.Keys[i];
        for (int i = 0; i < 3; i++) mouseHeld[i] = device.Mouse[i] || inj.Mouse[i];
        if (device.MouseDelta != Vector2.Zero) inj.PositionOverride = null; // the real mouse moved: follow it again
        MousePosition = inj.PositionOverride ?? device.MousePosition;
        MouseDelta = device.MouseDelta + inj.TakeDelta();
        Wheel = device.Wheel + inj.TakeWheel();
        WindowSize = inj.WindowSize ?? device.WindowSize;
        focus = device.HasFocus && inj.HasFocus;
        SamplePad(device, inj);
        if (Recorder.On) Recorder.Capture();
    }

    /// <summary>True once when the focus changed since it was last reported.</summary>
    internal static bool FocusChanged(out bool hasFocus)
    {
        hasFocus = focus;
        if (focus == focusReported) return false;
        focusReported = focus;
        return true;
    }

    internal static void EndFrame() => Injected.EndFrame();

    static Input() => ProcessState.OnReset(Reset);
    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(prev); Array.Clear(mouseHeld); Array.Clear(mousePrev);
        MousePosition = MouseDelta = Vector2.Zero; Wheel = 0;
        focus = focusReported = true;
        CursorLocked = false; CursorVisible = true;
        Injected.Reset();
        Device = null;
        device.WindowSize = new Vector2(1280, 720);
        device.HasFocus = true;
        WindowSize = device.WindowSize;
        warned.Clear();
        BackOwner = null;
        backReleasedFrame = -1;
        ResetPad();
    }
}

/// <summary>Input that a play script (or a test) presses: keys and buttons held, taps, pointer moves, motion.</summary>
public sealed partial class InjectedInput
{
    internal readonly bool[] Keys = new bool[(int)Key.Count];
    internal readonly bool[] Mouse = new bool[3];
    readonly List<Key> releaseKeys = new();
    readonly List<int> releaseMouse = new();
    readonly List<Key> releasePending = new();
    readonly List<int> releaseMousePending = new();
    Vector2 delta, deltaNext;
    float wheel, wheelNext;
    public Vector2? PositionOverride;
    public bool HasFocus = true;
    /// <summary>The window's size as a script gives it, in place of the device's.</summary>
    public Vector2? WindowSize;

    public void KeyDown(Key k) => Keys[(int)k] = true;
    public void KeyUp(Key k) => Keys[(int)k] = false;
    /// <summary>Down this frame, up the next.</summary>
    public void KeyPress(Key k) { Keys[(int)k] = true; releasePending.Add(k); }

    public void MouseDown(MouseButton b) => Mouse[(int)b] = true;
    public void MouseUp(MouseButton b) => Mouse[(int)b] = false;
    public void MouseClick(MouseButton b) { Mouse[(int)b] = true; releaseMousePending.Add((int)b); }
    public void MoveMouse(Vector2 windowPixel) => PositionOverride = windowPixel;
    /// <summary>Mouse motion during the next frame.</summary>
    public void MouseMotion(Vector2 d) => deltaNext += d;
    /// <summary>Wheel turns during the next frame.</summary>
    public void WheelMotion(float amount) => wheelNext += amount;

    internal void BeginFrame()
    {
        PadBeginFrame();
        foreach (var k in releaseKeys) Keys[(int)k] = false;
        foreach (var b in releaseMouse) Mouse[b] = false;
        releaseKeys.Clear(); releaseMouse.Clear();
        releaseKeys.AddRange(releasePending); releaseMouse.AddRange(releaseMousePending);
        releasePending.Clear(); releaseMousePending.Clear();
        delta = deltaNext; deltaNext = Vector2.Zero;
        wheel = wheelNext; wheelNext = 0;
    }

    internal Vector2 TakeDelta() => delta;
    internal float TakeWheel() => wheel;
    internal void EndFrame() { delta = Vector2.Zero; wheel = 0; }

    internal void Reset()
    {
        Array.Clear(Keys); Array.Clear(Mouse);
        releaseKeys.Clear(); releaseMouse.Clear(); releasePending.Clear(); releaseMousePending.Clear();
        delta = deltaNext = Vector2.Zero; wheel = wheelNext = 0; PositionOverride = null; HasFocus = true; WindowSize = null;
        PadReset();
    }
}
