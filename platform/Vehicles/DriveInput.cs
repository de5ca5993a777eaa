namespace SmallCity.Platform.Vehicles;

/// <summary>
/// What a level's control hub hands the vehicles: the on-screen pedals, steering, shift and
/// handbrake, whether the player asked to drive, and the get-in button. The game's hub implements
/// it; the vehicles never know the hub's class.
/// </summary>
public interface IDriveControls
{
    /// <summary>True when the on-screen controls drive (touch); false for the keyboard.</summary>
    bool OnScreenControls { get; }
    float AccelForward { get; }
    float AccelBack { get; }
    float SteerAmount { get; }
    bool ShiftHeld { get; }
    bool HandBrakeHeld { get; }
    /// <summary>The player's request to be in a vehicle.</summary>
    bool WantsToDrive { get; }
    /// <summary>The on-screen get-in button, shown while the player stands at a door.</summary>
    SceneObject? GetInButton { get; }
    /// <summary>Asks to get in; the hub may refuse (its lock-out).</summary>
    void AskToGetIn();
    void AskToGetOut();
}

/// <summary>Finds the loaded scene's drive controls for the vehicles, the drive component and the cameras.</summary>
public static class DriveInput
{
    static IDriveControls? hub;
    static int searchedFrame = -1;

    /// <summary>The hub of the loaded scene, or none. A hub may name itself; otherwise the first one in the scene is used.</summary>
    public static IDriveControls? Hub
    {
        get
        {
            if (hub is Component c && Live.Is(c)) return hub;
            // Searching the scene is not free: at most once a frame while there is none.
            if (searchedFrame == GameTime.Frame) return null;
            searchedFrame = GameTime.Frame;
            hub = Engine.FindFirst<IDriveControls>();
            return hub;
        }
        set => hub = value;
    }

    /// <summary>True when the on-screen controls drive; keyboard and mouse without a hub.</summary>
    public static bool Touch => Hub?.OnScreenControls ?? false;

    static DriveInput() => ProcessState.OnReset(Reset);
    internal static void Reset() { hub = null; searchedFrame = -1; }
}
