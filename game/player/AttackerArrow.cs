using System.Numerics;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

/// <summary>
/// An arrow at the edge of the screen that points to an enemy attacking Sam from outside the view,
/// so that a blow from behind is never a surprise; and when a fight starts, the camera turns to the
/// first enemy to come at him.
/// </summary>
public class AttackerArrow : Component
{
    /// <summary>The arrow: a UI image anchored at the screen's centre, drawn pointing up (its turn aims it).</summary>
    public SceneObject? arrow;
    /// <summary>How far in from the screen's edge the arrow sits, in layout units.</summary>
    public float edgeInset = 70f;
    /// <summary>The size of the layout the arrow is placed in.</summary>
    public Vector2 layout = new(1280, 720);

    UiRect? rect;
    /// <summary>The attacker the arrow points to now, or none.</summary>
    public EnemyBehaviour? Pointing { get; private set; }

    protected override void OnCreated()
    {
        Setup.Require(this, arrow, nameof(arrow));
        rect = arrow?.GetComponent<UiRect>();
        EnemyBehaviour.FightStarted.Add(TurnToFight);
    }

    protected override void OnDestroyed() => EnemyBehaviour.FightStarted.Remove(TurnToFight);

    void TurnToFight(EnemyBehaviour enemy)
    {
        if (!IsActiveAndEnabled || !Live.Is(enemy)) return;
        // One already in view needs no turn: the player is looking at his fight.
        var cam = Camera.Main;
        if (cam != null)
        {
            var s = cam.WorldToScreenPoint(enemy.Transform.Position + Vector3.UnitY * 1.2f);
            var size = cam.PixelSize;
            if (s.Z > 0 && s.X >= size.X * 0.1f && s.X <= size.X * 0.9f && s.Y >= 0 && s.Y <= size.Y) return;
        }
        ThirdPersonInput.Instance?.LookToward(enemy.Transform.Position);
    }

    protected override void OnAfterFrame()
    {
        if (arrow == null || rect == null) return;
        var cam = Camera.Main;
        Pointing = null;
        Vector2 dir = default;
        if (cam != null)
        {
            float nearest = float.MaxValue;
            var size = cam.PixelSize;
            // By index: a foreach over the list's interface boxes an enumerator every frame.
            var attackers = EnemyBehaviour.Attackers;
            for (int i = 0; i < attackers.Count; i++)
            {
                var e = attackers[i];
                if (!Live.Is(e) || !e.IsActiveAndEnabled) continue;
                var at = e.Transform.Position + Vector3.UnitY * 1.2f;
                var s = cam.WorldToScreenPoint(at);
                bool onScreen = s.Z > 0 && s.X >= 0 && s.X <= size.X && s.Y >= 0 && s.Y <= size.Y;
                if (onScreen) continue;
                float d = Vector3.DistanceSquared(at, cam.Transform.Position);
                if (d >= nearest) continue;
                nearest = d;
                Pointing = e;
                // Off to a side: from the middle of the screen toward where he is. Behind: at the bottom,
                // leaning to the side he is on, as a man turning round would look.
                var t = cam.Transform;
                var rel = at - t.Position;
                float x = Vector3.Dot(rel, t.Right), y = Vector3.Dot(rel, t.Up);
                var v = s.Z > 0 ? new Vector2(s.X - size.X / 2f, s.Y - size.Y / 2f) : new Vector2(x, MathF.Abs(s.Z) + MathF.Abs(y));
                if (s.Z > 0) v = new Vector2(v.X / MathF.Max(1, size.X) * layout.X, v.Y / MathF.Max(1, size.Y) * layout.Y);
                if (v.LengthSquared() < 1e-6f) v = new Vector2(0, 1);
                dir = Vector2.Normalize(v);
            }
        }
        if (Pointing == null)
        {
            if (arrow.ActiveSelf) arrow.Hide();
            return;
        }
        if (!arrow.ActiveSelf) arrow.Show();
        // Onto the rectangle just inside the screen's edge.
        float hx = layout.X / 2f - edgeInset, hy = layout.Y / 2f - edgeInset;
        float k = MathF.Min(MathF.Abs(dir.X) > 1e-5f ? hx / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-5f ? hy / MathF.Abs(dir.Y) : float.MaxValue);
        rect.Offset = dir * k;
        // Drawn pointing up: a turn counter-clockwise on screen by the angle from up to the direction.
        float angle = MathF.Atan2(-dir.X, -dir.Y);
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}
