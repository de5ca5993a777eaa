using System.Numerics;

namespace SmallCity.Platform.Vehicles;

/// <summary>
/// The drive component on the player. While the player stands in a vehicle's door-handle trigger
/// (a collider tagged "HandleTrigger") it shows the hub's get-in button and puts the player in when
/// the hub says so (touch mode) or while F is held (keyboard). In a vehicle it lets the player out
/// the same way. Getting in switches off what moves him on foot, seats him in the vehicle (hidden in
/// a car's cabin, seen astride a bike) and hands the view to the vehicle camera; getting out puts
/// him beside the door.
/// </summary>
public sealed class Driver : Component
{
    public const string HandleTag = "HandleTrigger";

    /// <summary>Switched off while driving (the on-foot controller, mover, body, collider).</summary>
    public readonly List<Component> DisableWhileDriving = new();
    /// <summary>Hidden while driving (what the character carries).</summary>
    public readonly List<SceneObject> HideWhileDriving = new();
    /// <summary>The visuals of the rider's body: off in a car's cabin, on astride a bike, where he is seen (the animator's bool "Riding" seats him).</summary>
    public readonly List<Component> Body = new();
    public readonly Signal<Vehicle> GotIn = new();
    public readonly Signal<Vehicle> GotOut = new();

    /// <summary>The vehicle being driven, or none on foot.</summary>
    public Vehicle? Current { get; private set; }
    /// <summary>The vehicle whose door the player stands at.</summary>
    public Vehicle? AtDoor { get; private set; }

    bool fHeldBefore;
    readonly List<Component> ownParts = new();

    // The door triggers he stands in: beside two parked cars he is offered the nearer, and stepping
    // out of one still leaves him at the other's door.
    readonly List<Collider> handles = new();

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(HandleTag) || other.Object.GetComponentInParent<Vehicle>() == null) return;
        if (!handles.Contains(other)) handles.Add(other);
        if (Current == null) PickDoor();
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (!handles.Remove(other)) return;
        if (Current == null) PickDoor();
    }

    void PickDoor()
    {
        Vehicle? best = null;
        float bestDistance = float.MaxValue;
        for (int i = handles.Count - 1; i >= 0; i--)
        {
            var h = handles[i];
            if (!Live.Is(h) || !h.IsActiveAndEnabled) { handles.RemoveAt(i); continue; }
            var v = h.Object.GetComponentInParent<Vehicle>();
            if (v == null) continue;
            float d = Vector3.DistanceSquared(h.Transform.Position, Transform.Position);
            if (d < bestDistance) { best = v; bestDistance = d; }
        }
        if (best == AtDoor) return;
        AtDoor = best;
        if (best != null) DriveInput.Hub?.GetInButton?.Show();
        else DriveInput.Hub?.GetInButton?.Hide();
    }

    protected internal override void OnFrame()
    {
        var hub = DriveInput.Hub;
        bool touch = hub?.OnScreenControls ?? false;
        bool f = Input.GetButton("EnterExit");
        bool fPressed = f && !fHeldBefore;
        fHeldBefore = f;
        if (Input.PointerWanted) return;   // paused or a panel is open

        if (Current == null)
        {
            if (!Live.Is(AtDoor)) { AtDoor = null; PickDoor(); if (AtDoor == null) return; }
            if (AtDoor!.driver != null && AtDoor.driver != this) return;
            bool wants;
            if (touch) wants = hub!.WantsToDrive;
            else if (hub == null) wants = fPressed;
            else
            {
                // The hub keeps the lock-out: it takes the request (or already has, from the player controller).
                if (f) hub.AskToGetIn();
                wants = f && hub.WantsToDrive;
            }
            if (wants) GetIn(AtDoor);
            return;
        }

        if (!Live.Is(Current)) { Current = null; return; }
        bool leave;
        if (touch) leave = !hub!.WantsToDrive;
        else if (hub == null) leave = fPressed;
        else
        {
            if (f) hub.AskToGetOut();
            leave = f && !hub.WantsToDrive;
        }
        if (leave) GetOut();
    }

    /// <summary>Seats the player in <paramref name="vehicle"/> now, whatever the controls say (scripts and scene set-up).</summary>
    public void GetIn(Vehicle vehicle)
    {
        if (Current != null || !Live.Is(vehicle)) return;
        Current = vehicle;
        vehicle.driver = this;
        vehicle.status = VehicleStatus.Player;
        // The player's own body and colliders ride along switched off, so they neither fall nor bump the car from inside.
        ownParts.Clear();
        foreach (var c in Object.Components) if (c is PhysicsBody or Collider && c.Enabled) ownParts.Add(c);
        foreach (var c in ownParts) c.Enabled = false;
        foreach (var c in DisableWhileDriving) if (Live.Is(c)) c.Enabled = false;
        foreach (var o in HideWhileDriving) if (Live.Is(o)) o.Hide();
        foreach (var c in Body) if (Live.Is(c)) c.Enabled = vehicle.RiderSeen;
        GetComponent<Animator>()?.SetBool("Riding", vehicle.RiderSeen);
        Object.SetParent(vehicle.SeatFrame.Object, keepWorldPosition: false);
        Transform.LocalPosition = vehicle.Seat;
        Transform.LocalRotation = Quaternion.Identity;
        DriveInput.Hub?.GetInButton?.Hide();
        AtDoor = null;
        handles.Clear();
        if (vehicle.Body != null) vehicle.Body.Interpolate = true;
        VehicleManager.Instance?.ViewFrom(vehicle);
        GotIn.Invoke(vehicle);
    }

    /// <summary>Puts the player beside the driver's door (or the other side, or on the roof, when that is blocked).</summary>
    public void GetOut()
    {
        var v = Current;
        if (v == null) return;
        Current = null;
        v.driver = null;
        v.status = VehicleStatus.Empty;
        v.SetAiInput(0, 0);
        var vt = v.Transform;
        float yaw = vt.EulerAngles.Y;
        var spot = FreeSpot(v);
        Object.SetParent(null, keepWorldPosition: false);
        Transform.Position = spot;
        Transform.Rotation = MathX.Euler(0, yaw, 0);
        foreach (var o in HideWhileDriving) if (Live.Is(o)) o.Show();
        foreach (var c in Body) if (Live.Is(c)) c.Enabled = true;
        GetComponent<Animator>()?.SetBool("Riding", false);
        foreach (var c in DisableWhileDriving) if (Live.Is(c)) c.Enabled = true;
        foreach (var c in ownParts) if (Live.Is(c)) c.Enabled = true;
        ownParts.Clear();
        GetComponent<PhysicsBody>()?.MoveTo(spot);
        VehicleManager.Instance?.ViewOnFoot();
        GotOut.Invoke(v);
    }

    static Vector3 FreeSpot(Vehicle v)
    {
        var t = v.Transform;
        var up = Vector3.UnitY;
        var ground = t.Position - Vector3.UnitY * v.RideHeight;
        var door = v.ExitPoint;
        foreach (var local in new[] { door, door with { X = -door.X } })
        {
            var p = t.TransformPoint(local);
            p.Y = ground.Y;
            if (Physics.CollidersInSphere(p + up * 0.95f, 0.35f, Layers.DefaultRayCast).Length == 0) return p;
        }
        var roof = v.Body?.Position ?? t.Position;
        return roof + up * 2.2f;
    }
}
