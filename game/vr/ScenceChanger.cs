using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

/// <summary>
/// The VR game's gaze menu. In the headset there are no buttons: the player holds the gaze on a gaze
/// button (an object tagged "Button", or the object named "FollowPlayer" while he lives) until the
/// hold bar is full, and the button's action runs (<see cref="ChangeScene"/>, by the object's name).
/// </summary>
public class ScenceChanger : Component
{
    /// <summary>The VR game is paused; true when the program starts, and kept across loads of the VR scene.</summary>
    public static bool isPaused = true;

    public Slider? progressBar;
    public bool isHolding;
    public float maxRayDistance = 99999f;
    public SceneObject? InstructionPanel;
    public EnemySpawner? vAISpawn;
    public SceneObject? FollowPlayer;
    public SceneObject? playButton;
    public SceneObject? pauseButton;
    public VrModeController? vrController;
    public SceneObject? pusePanel;
    /// <summary>Seconds of steady gaze that fill the bar from 0 to 100, in real time (so holds also complete while the game is paused).</summary>
    public float holdSeconds = 1.65f;

    public Ray ray;
    public RayHit hitInfo;
    Health? health;

    protected override void OnCreated()
    {
        health = GetComponent<Health>();
        Setup.Require(this, progressBar, nameof(progressBar));
        Setup.Require(this, health, "health (on the same object)");
        // A bar that stops short of 100 would never complete a hold.
        if (progressBar != null && progressBar.maxValue < 100f)
            Log.Error($"ScenceChanger on '{Object.Name}': the hold bar '{progressBar.Object.Name}' reaches only {progressBar.maxValue}; it must reach 100");
    }

    protected override void OnFirstFrame() => Pause.Release(PauseReason.VrPause);

    bool Alive => health == null || health.currentHealth > 0;

    protected override void OnFrame()
    {
        if (!Alive) playButton?.Hide();
        var cam = Camera.Main;
        if (cam == null) return;
        var ct = cam.Transform;
        ray = new Ray(ct.Position, ct.Forward);
        bool hit = Physics.CastRay(ray.Origin, ray.Direction, out hitInfo, maxRayDistance);
        var target = hit ? hitInfo.Object : null;
        isHolding = target != null && (target.CompareTag("Button") || (target.Name == "FollowPlayer" && Alive));
        if (!isHolding)
        {
            if (progressBar != null) progressBar.value = 0;
            return;
        }
        if (progressBar == null) return;
        // By the clock, not by the frame: a hold takes as long at 144 frames a second as at 30.
        progressBar.value += 100f * GameTime.UnscaledDelta / Math.Max(0.05f, holdSeconds);
        if (progressBar.value >= 100f)
        {
            progressBar.value = 0;
            isHolding = false;
            ChangeScene(target!.Name);
        }
    }

    /// <summary>Runs the action of the gaze button named <paramref name="buttonName"/>; other names do nothing.</summary>
    public void ChangeScene(string buttonName)
    {
        switch (buttonName)
        {
            case "StartGameButton":
                InstructionPanel?.Hide();
                vAISpawn?.StartSpawning("ShotGunEnemy");
                vAISpawn?.StartSpawning("AssaultRiffle");
                FollowPlayer?.Show();
                pauseButton?.Show();
                PlayerMove.gameOver = false;
                isPaused = false;
                Pause.Release(PauseReason.VrPause);
                break;
            case "FollowPlayer":
                if (isPaused)
                {
                    pauseButton?.Show();
                    playButton?.Hide();
                    isPaused = false;
                    pusePanel?.Hide();
                    Pause.Release(PauseReason.VrPause);
                }
                else
                {
                    pauseButton?.Hide();
                    playButton?.Hide();
                    isPaused = true;
                    pusePanel?.Show();
                    Pause.Hold(PauseReason.VrPause, pusePanel);
                }
                break;
            case "RetryButton":
                Engine.LoadScene(Scenes.HelloCardboard);
                PlayerMove.killCount = 0;
                break;
            case "HomeButton":
                vrController?.ExitVR();
                Scenes.ThroughLoadingScreen(Scenes.NewStarting);
                break;
            case "ResumeButton":
                Pause.Release(PauseReason.VrPause);
                pusePanel?.Hide();
                playButton?.Show();
                pauseButton?.Show();
                isPaused = false;
                break;
            case "StopAndRun":
                PlayerMove.idle = !PlayerMove.idle;
                break;
        }
    }
}
