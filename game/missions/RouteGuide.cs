using System.Numerics;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Game;

/// <summary>
/// The way to an objective that a straight line does not reach: the corners to walk round, in
/// order, and the objective. During its step this object stands where the arrow is to point (the
/// arrow's target for the step is this object): the farthest of the corners, or the objective
/// itself, that Sam can walk to in a straight line from where he is. It only moves on, never back
/// to a corner he has passed. Its waymark, a beacon, stands on it while it leads to a corner.
/// </summary>
public class RouteGuide : Component
{
    /// <summary>The mission number of the step it leads in.</summary>
    public int mission;
    public Vector3[] corners = Array.Empty<Vector3>();
    public Transform? goal;
    /// <summary>Who walks the way (Sam).</summary>
    public Transform? walker;
    /// <summary>The beacon shown on a corner it leads to.</summary>
    public SceneObject? waymark;
    /// <summary>A corner this near (on the ground) counts as reached.</summary>
    public float reachedWithin = 2.5f;
    /// <summary>Frames between looks down the way: the line of sight needs no checking every frame.</summary>
    public int lookEvery = 6;

    int next, frames;

    /// <summary>Which corner it leads to now; the corners' count when it leads to the objective.</summary>
    public int Next => next;

    /// <summary>The corner <paramref name="i"/>, or the objective past the last one.</summary>
    public Vector3 Point(int i) => i < corners.Length ? corners[i] : goal?.Position ?? Transform.Position;

    protected override void OnFirstFrame() => Lead();

    protected override void OnFrame()
    {
        if (++frames % Math.Max(1, lookEvery) == 0) Lead();
    }

    void Lead()
    {
        // Only for a walker on foot: at the wheel (or on a bike) he rides in the vehicle's hierarchy, and the way on foot is no help.
        bool now = (Live.Get(_DataManager.instance)?.currentMission ?? 0) == mission && Live.Is(walker) && walker!.Parent == null;
        if (now)
        {
            var from = walker!.Position;
            if (next < corners.Length && Flat(from, corners[next]) < reachedWithin) next++;
            for (int i = corners.Length; i > next; i--)
                if (Walkable(from, Point(i))) { next = i; break; }
        }
        Transform.Position = Point(next);
        if (Live.Is(waymark))
        {
            bool show = now && next < corners.Length;
            if (waymark!.ActiveSelf != show) waymark.SetActive(show);
        }
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>What stops a walker: everything solid but people (who step aside) and cars on the move.</summary>
    public const int Blocking = Layers.DefaultRayCast & ~(1 << Layers.Characters);

    /// <summary>
    /// Whether a person walks from <paramref name="from"/> to <paramref name="to"/> (feet on the ground)
    /// in a straight line: a body's width swept at knee to chest height, over kerbs and pallets and
    /// under nothing, meets nothing solid before the last metre and a half (where what is sought stands).
    /// </summary>
    public static bool Walkable(Vector3 from, Vector3 to) => Blocker(from, to) == null;

    /// <summary>What stands in the straight way from <paramref name="from"/> to <paramref name="to"/>, or none.</summary>
    public static Collider? Blocker(Vector3 from, Vector3 to)
    {
        var a = from + new Vector3(0, 0.8f, 0);
        var d = (to - from) with { Y = 0 };
        float len = d.Length() - 1.5f;
        if (len <= 0) return null;
        d /= d.Length();
        float gone = 0;
        while (gone < len && Physics.CastSphere(a + d * gone, 0.3f, d, out var hit, len - gone, Blocking))
        {
            // A weapon on the way is walked into and taken; traffic drives on.
            if (hit.Collider?.Object.Tag == WeaponWalkOver.PickUpTag) return null;
            if (hit.Collider?.Object.GetComponentInParent<Vehicle>() is not { status: VehicleStatus.AI }) return hit.Collider;
            gone += hit.Distance + 5f;
        }
        return null;
    }
}
