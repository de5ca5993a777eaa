using System.Numerics;

namespace SmallCity.Platform;

/// <summary>The buttons of a gamepad, named by where they sit (A is the bottom face button).</summary>
public enum PadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>The axes of a gamepad: sticks −1..1 (right and down positive), triggers 0 (let go) to 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

public static partial class Input
{
    /// <summary>Stick travel below this reads as the stick at rest: worn sticks never sit exactly at 0.</summary>
    public const float PadDeadZone = 0.2f;
    /// <summary>How fast the right stick pushed all the way turns the view, in "Mouse X" units a second.</summary>
    public const float PadLookRate = 30f;

    static readonly bool[] padHeld = new bool[(int)PadButton.Count], padPrev = new bool[(int)PadButton.Count];
    static readonly float[] padAxes = new float[(int)PadAxis.Count], padAxesPrev = new float[(int)PadAxis.Count];
    static bool padConnected, padWasConnected, padInUse;
    static string padName = "";

    /// <summary>A gamepad is plugged in (or a script drives one).</summary>
    public static bool PadConnected => padConnected;
    public static string PadName => padName;

    /// <summary>
    /// The pad was used last (a button, or a stick or trigger past the dead zone), not the keyboard or
    /// the mouse: the key hints show the pad's buttons while it is. Unplugging the pad ends it.
    /// </summary>
    public static bool PadInUse => padInUse;

    /// <summary>Counts every change of <see cref="PadConnected"/> and <see cref="PadInUse"/>, so hints redraw only then.</summary>
    public static int DeviceVersion { get; private set; }

    public static bool GetPadButton(PadButton b) => padHeld[(int)b];
    public static bool GetPadButtonDown(PadButton b) => padHeld[(int)b] && !padPrev[(int)b];
    public static bool GetPadButtonUp(PadButton b) => !padHeld[(int)b] && padPrev[(int)b];

    internal static bool PadButtonAt(PadButton b, bool previous) => previous ? padPrev[(int)b] : padHeld[(int)b];
    internal static float PadAxisRawAt(PadAxis a) => padAxes[(int)a];
    internal static ReadOnlySpan<bool> HeldPadButtons => padHeld;
    internal static ReadOnlySpan<float> RawPadAxes => padAxes;
    internal static float PadAxisAt(PadAxis a, bool previous) => WithoutDeadZone(previous ? padAxesPrev[(int)a] : padAxes[(int)a]);

    /// <summary>The axis with the dead zone taken out (a stick inside it reads 0, outside it rises from 0 again).</summary>
    public static float GetPadAxis(PadAxis a) => WithoutDeadZone(padAxes[(int)a]);

    static float WithoutDeadZone(float v)
    {
        float m = MathF.Abs(v);
        if (m < PadDeadZone) return 0f;
        return MathF.CopySign(MathF.Min(1f, (m - PadDeadZone) / (1f - PadDeadZone)), v);
    }

    /// <summary>The right stick's share of the view's turn this frame.</summary>
    static float PadLook(PadAxis a) => GetPadAxis(a) * PadLookRate * GameTime.UnscaledDelta;

    static void SamplePad(InputSample device, InjectedInput inj)
    {
        bool connected = device.PadConnected || inj.PadActive;
        // Nothing plugged in now or last frame: every pad state is at rest already.
        if (!connected && !padWasConnected) return;
        Array.Copy(padHeld, padPrev, padHeld.Length);
        Array.Copy(padAxes, padAxesPrev, padAxes.Length);
        bool used = false;
        for (int i = 0; i < padHeld.Length; i++)
        {
            padHeld[i] = connected && (device.PadButtons[i] || inj.PadButtons[i]);
            used |= padHeld[i];
        }
        for (int i = 0; i < padAxes.Length; i++)
        {
            float v = inj.PadAxes[i] != 0 ? inj.PadAxes[i] : device.PadAxes[i];
            padAxes[i] = connected ? Math.Clamp(float.IsFinite(v) ? v : 0f, i >= (int)PadAxis.LeftTrigger ? 0f : -1f, 1f) : 0f;
            used |= MathF.Abs(padAxes[i]) >= 0.5f;
        }
        padConnected = connected;
        padName = device.PadConnected ? device.PadName : connected ? "script" : "";
        if (connected != padWasConnected)
        {
            padWasConnected = connected;
            if (connected) Log.Info($"Gamepad connected: {padName}");
            else Log.Info("Gamepad disconnected");
        }
        bool inUse = connected && (used || (padInUse && !KeyboardOrMouseUsed(device)));
        if (inUse != padInUse) { padInUse = inUse; DeviceVersion++; }
    }

    /// <summary>A key or a mouse button went down this frame, or the mouse moved.</summary>
    static bool KeyboardOrMouseUsed(InputSample device)
    {
        if (device.MouseDelta != Vector2.Zero || MouseDelta != Vector2.Zero) return true;
        for (int i = 1; i < held.Length; i++) if (held[i] && !prev[i]) return true;
        for (int i = 0; i < mouseHeld.Length; i++) if (mouseHeld[i] && !mousePrev[i]) return true;
        return false;
    }

    static void ResetPad()
    {
        Array.Clear(padHeld); Array.Clear(padPrev); Array.Clear(padAxes); Array.Clear(padAxesPrev);
        padConnected = padWasConnected = padInUse = false;
        padName = "";
        DeviceVersion = 0;
        Array.Clear(device.PadButtons); Array.Clear(device.PadAxes);
        device.PadConnected = false; device.PadName = "";
    }
}

public sealed partial class InjectedInput
{
    internal readonly bool[] PadButtons = new bool[(int)PadButton.Count];
    internal readonly float[] PadAxes = new float[(int)PadAxis.Count];
    readonly List<PadButton> releasePad = new(), releasePadPending = new();

    /// <summary>A script has driven the pad: it counts as plugged in from then on.</summary>
    public bool PadActive { get; private set; }

    public void PadButtonDown(PadButton b) { PadActive = true; PadButtons[(int)b] = true; }
    public void PadButtonUp(PadButton b) { PadActive = true; PadButtons[(int)b] = false; }
    /// <summary>Down this frame, up the next.</summary>
    public void PadButtonPress(PadButton b) { PadButtonDown(b); releasePadPending.Add(b); }
    /// <summary>Holds an axis at <paramref name="value"/> until it is set again (0 lets go).</summary>
    public void PadAxisTo(PadAxis a, float value) { PadActive = true; PadAxes[(int)a] = value; }
    /// <summary>The script's pad is plugged in, every button let go and every stick at rest.</summary>
    public void PadPlug() => PadActive = true;
    /// <summary>The script's pad is unplugged: everything it held lets go.</summary>
    public void PadUnplug() { PadActive = false; Array.Clear(PadButtons); Array.Clear(PadAxes); releasePad.Clear(); releasePadPending.Clear(); }

    void PadBeginFrame()
    {
        foreach (var b in releasePad) PadButtons[(int)b] = false;
        releasePad.Clear();
        releasePad.AddRange(releasePadPending);
        releasePadPending.Clear();
    }

    void PadReset() => PadUnplug();
}
