/*
 * Latches the arrival of a player-driven vehicle in DestinationReached, which LevelFlow.DriveStep
 * reads to end a drive; entering the trigger raises the flag, and leaving it does not lower it.
 */
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Game;

/// <summary>A trigger at a driving destination: records that a vehicle the player drives has arrived. AI-driven and empty cars, and people on foot, never count.</summary>
public class DrivingDestination : Component
{
    public const string VehicleTag = "Vehicle";

    static DrivingDestination? registered;
    public static DrivingDestination? instance => Live.Get(registered);

    public bool DestinationReached;

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
    }

    protected override void OnFirstFrame() => DestinationReached = false;

    protected override void OnTriggerEnter(Collider other)
    {
        var own = other.Object;
        var grandparent = own.Parent?.Parent;
        // A collider fewer than two levels deep is dropped here, even one that carries a Vehicle
        // itself, so both checks below depend on a grandparent.
        if (grandparent == null) return;
        var above = grandparent.GetComponent<Vehicle>();
        Log.Info("Vehicle______:" + (above != null ? above.status.ToString() : ""));
        var here = own.GetComponent<Vehicle>();
        // The Vehicle may sit on the collider's own object, where the tag is required too, or two
        // levels up, where it is not.
        if (own.CompareTag(VehicleTag) && here != null && here.status == VehicleStatus.Player)
        {
            Log.Info("Vehicle:" + here.status);
            Log.Info("VehicleStatus:" + here.status);
            Log.Info("Destination Tag:" + own.Tag);
            DestinationReached = true;
        }
        else if (above != null && above.status == VehicleStatus.Player)
        {
            Log.Info("Destination Tag_______:" + grandparent.Tag);
            DestinationReached = true;
        }
    }
}
