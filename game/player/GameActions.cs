/*
 * Registers the input actions with Bindings when the class is first used, one static field after
 * another through Def. The static constructor then pairs opposite actions into named axes. Game
 * code polls the fields for Pressed, Held or Released, while KeyHint finds an action by its name,
 * so renaming one breaks any hint text that holds the old name in braces.
 */
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Game;

/// <summary>
/// Every action of the game with its default keys, mouse button and pad buttons, in the order the
/// Controls page lists them. Every control reads these in place of a key of its own, so a key the
/// player changes changes everywhere. On foot and driving are separate groups: the same key may
/// do one thing on foot and another at the wheel.
/// </summary>
public static class GameActions
{
    public const string OnFoot = "On foot", Driving = "Driving", Anywhere = "";

    /// <summary>
    /// Passes everything on to Bindings.Define, whose argument order differs: group comes after the
    /// stick there. An action that names no mouse, pad or stick input is registered with null for
    /// it.
    /// </summary>
    static InputAction Def(string name, string label, string group, Key[] keys, MouseButton? mouse = null, PadButton[]? pads = null, PadStick? stick = null, bool rebindable = true, bool behindPanels = false) =>
        Bindings.Define(name, label, keys, mouse, pads, stick, group, rebindable, behindPanels);

    /// <summary>
    /// Lets the table list pad buttons inline; Sprint's two become a two-element array.
    /// </summary>
    static PadButton[] Pad(params PadButton[] b) => b;

    // On foot
    public static readonly InputAction MoveForward = Def("MoveForward", "Move forward", OnFoot, new[] { Key.W, Key.Up }, stick: new(PadAxis.LeftY, -1));
    /// <summary>
    /// Same stick axis as MoveForward with the opposite sign, so one stick drives both actions.
    /// </summary>
    public static readonly InputAction MoveBack = Def("MoveBack", "Move back", OnFoot, new[] { Key.S, Key.Down }, stick: new(PadAxis.LeftY, 1));
    public static readonly InputAction MoveLeft = Def("MoveLeft", "Step left", OnFoot, new[] { Key.A, Key.Left }, stick: new(PadAxis.LeftX, -1));
    public static readonly InputAction MoveRight = Def("MoveRight", "Step right", OnFoot, new[] { Key.D, Key.Right }, stick: new(PadAxis.LeftX, 1));
    public static readonly InputAction Walk = Def("Walk", "Walk (hold)", OnFoot, new[] { Key.LeftControl, Key.RightControl });
    /// <summary>
    /// KeyboardControls compares Held with the frame before and acts only on a change, so holding
    /// Shift toggles the sprint once.
    /// </summary>
    public static readonly InputAction Sprint = Def("Sprint", "Sprint (hold)", OnFoot, new[] { Key.LeftShift, Key.RightShift }, pads: Pad(PadButton.LeftBumper, PadButton.LeftStick));
    public static readonly InputAction Jump = Def("Jump", "Jump", OnFoot, new[] { Key.Space }, pads: Pad(PadButton.A));
    public static readonly InputAction Crouch = Def("Crouch", "Crouch / stand", OnFoot, new[] { Key.C }, pads: Pad(PadButton.B));
    /// <summary>
    /// Has no key, hence the empty array. The combat code starts a gun on Pressed and stops it on
    /// Released; a drawn sword cuts on Pressed alone.
    /// </summary>
    public static readonly InputAction Fire = Def("Fire", "Fire / punch / cut", OnFoot, Array.Empty<Key>(), MouseButton.Left, stick: new(PadAxis.RightTrigger));
    /// <summary>
    /// Read in two places split by WeaponDrawn: KeyboardControls while nothing is drawn,
    /// CombatFrame while a weapon is, so one press does not aim twice.
    /// </summary>
    public static readonly InputAction Aim = Def("Aim", "Aim", OnFoot, Array.Empty<Key>(), MouseButton.Right, stick: new(PadAxis.LeftTrigger));
    public static readonly InputAction Reload = Def("Reload", "Reload", OnFoot, new[] { Key.R }, pads: Pad(PadButton.X));
    public static readonly InputAction Kick = Def("Kick", "Kick", OnFoot, new[] { Key.Q }, pads: Pad(PadButton.RightBumper));
    public static readonly InputAction DrawPrimary = Def("DrawPrimary", "Rifle or sword", OnFoot, new[] { Key.Digit1 }, pads: Pad(PadButton.DpadLeft));
    public static readonly InputAction DrawPistol = Def("DrawPistol", "Pistol", OnFoot, new[] { Key.Digit2 }, pads: Pad(PadButton.DpadRight));
    public static readonly InputAction SwapBlade = Def("SwapBlade", "Swap rifle and sword", OnFoot, new[] { Key.T }, pads: Pad(PadButton.DpadUp));
    public static readonly InputAction Interact = Def("Interact", "Talk / pick up", OnFoot, new[] { Key.E }, pads: Pad(PadButton.Y));
    public static readonly InputAction Inventory = Def("Inventory", "Inventory", OnFoot, new[] { Key.I, Key.Tab });

    // At the wheel
    public static readonly InputAction Accelerate = Def("Accelerate", "Accelerate", Driving, new[] { Key.W, Key.Up }, stick: new(PadAxis.RightTrigger));
    public static readonly InputAction BrakeReverse = Def("BrakeReverse", "Brake / reverse", Driving, new[] { Key.S, Key.Down }, stick: new(PadAxis.LeftTrigger));
    public static readonly InputAction SteerLeft = Def("SteerLeft", "Steer left", Driving, new[] { Key.A, Key.Left }, stick: new(PadAxis.LeftX, -1));
    public static readonly InputAction SteerRight = Def("SteerRight", "Steer right", Driving, new[] { Key.D, Key.Right }, stick: new(PadAxis.LeftX, 1));
    /// <summary>
    /// Shares Space and pad A with Jump, which sits in the other group.
    /// </summary>
    public static readonly InputAction Handbrake = Def("Handbrake", "Handbrake", Driving, new[] { Key.Space }, pads: Pad(PadButton.A));
    public static readonly InputAction ShiftUp = Def("ShiftUp", "Shift up (manual)", Driving, new[] { Key.LeftShift, Key.RightShift }, pads: Pad(PadButton.RightBumper));
    public static readonly InputAction Horn = Def("Horn", "Horn", Driving, new[] { Key.H }, pads: Pad(PadButton.LeftStick));
    public static readonly InputAction CameraView = Def("CameraView", "Next camera view", Driving, new[] { Key.C }, pads: Pad(PadButton.RightStick));

    // Both
    public static readonly InputAction EnterExit = Def("EnterExit", "Get in / out (hold)", Anywhere, new[] { Key.F }, pads: Pad(PadButton.Y));
    public static readonly InputAction BigMap = Def("BigMap", "Big map", Anywhere, new[] { Key.M }, pads: Pad(PadButton.Back));
    public static readonly InputAction Objectives = Def("Objectives", "Objective panel", Anywhere, new[] { Key.G }, pads: Pad(PadButton.DpadDown));
    /// <summary>
    /// Takes its name from BugReport.ActionName, so the two cannot drift apart.
    /// </summary>
    public static readonly InputAction ReportBug = Def(BugReport.ActionName, "Bug report", Anywhere, new[] { Key.F9 }, behindPanels: true);
    public static readonly InputAction Help = Def("Help", "Show or hide the keys", Anywhere, new[] { Key.F1 });
    /// <summary>
    /// The only action marked as not rebindable.
    /// </summary>
    public static readonly InputAction Pause = Def("Pause", "Pause", Anywhere, new[] { Key.Escape }, pads: Pad(PadButton.Start), rebindable: false, behindPanels: true);

    /// <summary>
    /// Static field initialisers run before this body, so the actions exist by the time they are
    /// paired. Having an explicit static constructor also ties initialisation to the first real use
    /// of the class, which is why calling the empty Define is enough. Reading a constant such as
    /// OnFoot does not trigger it.
    /// </summary>
    static GameActions()
    {
        Bindings.DefineAxis("Horizontal", MoveRight, MoveLeft);
        // Forward comes first, as right does above, although its stick sign is -1: the order of
        // the arguments, not that sign, gives the axis its direction.
        Bindings.DefineAxis("Vertical", MoveForward, MoveBack);
        Bindings.DefineAxis("Steer", SteerRight, SteerLeft);
        Bindings.DefineAxis("Throttle", Accelerate, BrakeReverse);
    }

    /// <summary>Defines the actions (the first use of the class does it; this makes it happen at a known moment).</summary>
    public static void Define() { }
}
