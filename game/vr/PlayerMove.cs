using System.Numerics;
using SmallCity.Platform;
using SmallCity.Platform.Analytics;

namespace SmallCity.Game;

/// <summary>
/// The VR player's gaze shooter: the player walks along the view, the gaze finds enemies, the held
/// gun fires at the crosshair in front of the view with a camera shake and the gunfire sound, and
/// the kill count is shown. Its static flags are the VR game's shared state: they live for the
/// whole run, across loads of the VR scene, and only the gaze buttons, the VR player's health and
/// the VR mode controller change them.
/// </summary>
public class PlayerMove : Component
{
    public static bool vrMode;
    public static bool gameOver;
    public static bool idle;
    public static int killCount;
    /// <summary>The last thing the gaze ray hit was an enemy (hitting nothing leaves it as it was).</summary>
    public static bool isWatchEnemy;

    public AudioSource? audioSource;
    public Transform? crosshair;
    public RayCastWeapon? weapon;
    public bool shoot = true;
    public float speed = 2.5f;
    public CameraShake? cameraShake;
    public Text? KillCounter;
    public Text? killCountStatePanel;
    /// <summary>The shake given in every frame of fire.</summary>
    public float shakeSeconds = 0.12f, shakeStrength = 0.02f;

    public Ray ray;
    public RayHit hitInfo;

    protected override void OnFirstFrame() => ProgressionAnalytics.SendProgression(ProgressionStatus.Start, "VrScene", "Level1", "In Progress");

    protected override void OnFrame()
    {
        var pickup = WeaponPickupVR.instance;
        bool paused = ScenceChanger.isPaused;
        float dt = GameTime.Delta;

        if (gameOver && Live.Is(pickup))
        {
            pickup!.DisableWeapon();
            // Put away, the gun also lets go of its trigger: a dead player's gun must not fire on.
            weapon?.StopFiring();
        }

        var kills = killCount.ToString();
        if (KillCounter != null) KillCounter.text = kills;
        if (killCountStatePanel != null) killCountStatePanel.text = kills;

        var cam = Camera.Main;
        if (cam != null)
        {
            var ct = cam.Transform;
            ray = new Ray(ct.Position, ct.Forward);
            if (Physics.CastRay(ray.Origin, ray.Direction, out hitInfo, 999999f)) isWatchEnemy = hitInfo.Object!.CompareTag("Enemy");

            // The crosshair's screen point is counted from the bottom edge; ours are from the top.
            var size = Input.WindowSize;
            int w = (int)size.X, h = (int)size.Y;
            var screen = new Vector3(w / 2, h - (h / 2 + 100), cam.NearClip);
            if (crosshair != null) crosshair.Position = cam.ScreenToWorldPoint(screen) + ct.Forward * 10f;
        }
        if (weapon != null) weapon.CrossHair = crosshair;

        bool held = WeaponPickupVR.WeaponHeld;
        if (weapon != null && Live.Is(pickup) && pickup!.IsActiveAndEnabled && !paused)
        {
            weapon.UpdateBullet(dt);
            if (weapon.isFiring) weapon.UpdateFiring(dt);
        }

        if (weapon != null && weapon.ammoCount <= 0) weapon.ammoCount = weapon.clipSize;

        if (!paused && !gameOver && !idle && cam != null)
            Transform.Position += cam.Transform.Forward * speed * dt;

        if (isWatchEnemy && held && !paused && weapon != null)
        {
            // The trigger is pressed once per gaze; from then on the gun's own rate of fire (above) paces the shots.
            if (!weapon.isFiring) weapon.StartFiring();
            cameraShake?.Shake(shakeSeconds, shakeStrength);
        }

        if (shoot && isWatchEnemy && held && !paused)
        {
            shoot = false;
            audioSource?.Play();
        }

        if (!isWatchEnemy)
        {
            weapon?.StopFiring();
            shoot = true;
            audioSource?.Stop();
        }
    }
}
