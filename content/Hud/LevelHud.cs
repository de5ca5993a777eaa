// content/Hud: every HUD builder: LevelHud (a level's player HUD, pause and game-over panels, this file),
// PlayerHud (the on-foot controls), DrivingHud (dashboard and maps) and ArenaHud (the fight yard's HUD).
using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Content;

/// <summary>
/// The pieces of a level's HUD that belong to life and death and to a level's end: the health
/// display, the game-over panel (revive after a rewarded ad, retry, quit), the level-complete
/// panel, their sounds, and the level's ad manager. A level builder calls <see cref="Player"/> on
/// its player and <see cref="LevelComplete"/> for its flow.
/// </summary>
public static class LevelHud
{
    static readonly Color Danger = new(230, 60, 52), Good = new(90, 210, 120);

    /// <summary>
    /// Gives <paramref name="player"/> its health and the controller of death and revive, with the
    /// health display and the game-over panel on <paramref name="canvas"/>. The player object should
    /// also carry the third-person input, its collider, its rigid body and its animator.
    /// </summary>
    public static PlayerHealthUI Player(SceneObject player, SceneObject canvas, Animator? anim, float maxHealth = 100)
    {
        var health = player.GetComponent<Health>() ?? player.AddComponent<Health>();
        health.maxHealth = maxHealth;
        health.currentHealth = maxHealth;
        var ui = player.AddComponent<PlayerHealthUI>();
        ui.HealthUI = HealthDisplay(canvas, maxHealth);
        ui.GameOverUI = GameOverPanel(canvas, ui);
        ui.anim = anim;
        ui.AudioSourceLoseSound = Sound(player, "LoseSound", ShellSounds.Lose);
        return ui;
    }

    /// <summary>"HealthUI": a bar spanning 0 to <paramref name="maxHealth"/> with the number beside it.</summary>
    public static SceneObject HealthDisplay(SceneObject canvas, float maxHealth)
    {
        var box = UiKit.Box(canvas, "HealthPanel", Anchor.Top, new(0, 96), new(330, 48), UiKit.Panel, 14).Object;   // under the key hints, clear of the pause and map controls
        // Drawn in its own order, under the driving HUD, so the big map and the pause panel cover it.
        box.AddComponent<Canvas>().Order = 5;
        // The desktop keeps the top for the key strip and the clock: health goes to the bottom left corner.
        SchemeLayout.OnDesktopAt(box, Anchor.BottomLeft, new(24, -44));
        UiKit.Label(box, "Label", "HEALTH", Anchor.Left, new(14, 0), new(90, 30), 18, TextAlign.Left, FontStyle.Bold, UiKit.Accent);
        var bar = UiKit.Bar(box, "HealthUI", Anchor.Left, new(104, 0), new(150, 14));
        bar.maxValue = maxHealth;
        bar.value = maxHealth;
        bar.fillColor = Good;
        bar.blocksPointer = false;
        var number = UiKit.Label(bar.Object, "HealthText", maxHealth.ToString(), Anchor.Right, new(64, 0), new(56, 30), 22, TextAlign.Right, FontStyle.Bold);
        number.shadow = null;
        bar.ValueChanged.Add(v => bar.fillColor = v <= maxHealth * 0.25f ? Danger : Good);
        return bar.Object;
    }

    /// <summary>"GameOverUI", hidden: revive after a rewarded ad, retry from the saved step, or quit.</summary>
    public static SceneObject GameOverPanel(SceneObject canvas, PlayerHealthUI ui)
    {
        var panel = UiKit.Stretch(canvas, "GameOverUI");
        panel.AddComponent<Image>().color = new Color(40, 0, 0, 170);   // takes the pointer from the game beneath
        panel.AddComponent<PointerPanel>().blocksGame = true;           // and the keys
        var ads = panel.AddComponent<ShowAdsManager>();
        var box = UiKit.Box(panel, "Box", Anchor.Center, Vector2.Zero, new(620, 420), UiKit.SolidPanel, 20);
        box.outline = Danger.WithAlpha(0.7f); box.outlineWidth = 3;
        UiKit.Label(box.Object, "Title", "GAME OVER", Anchor.Top, new(0, 34), new(560, 80), 66, style: FontStyle.Bold, color: Danger);
        UiKit.Label(box.Object, "Subtitle", "Sam is down. The city doesn't wait.", Anchor.Top, new(0, 116), new(560, 40), 26, color: new Color(220, 210, 205));
        UiKit.Button(box.Object, "ReviveButton", "Revive — watch an ad", Anchor.Top, new(0, 184), new(440, 62), ads.ShowRewarded, face: new Color(180, 120, 20, 240), fontSize: 28);
        UiKit.Button(box.Object, "RetryButton", "Retry from the last step", Anchor.Top, new(0, 262), new(440, 54), ui.Retry);
        var question = UiKit.QuitQuestion(panel, ui.Quit);
        UiKit.Button(box.Object, "QuitGameButton", "Quit", Anchor.Top, new(0, 332), new(440, 54), () => question.SetActive(true));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>"LevelCompletedUI", hidden, with the control that leads on ("NextLevelButton").</summary>
    public static SceneObject LevelComplete(SceneObject canvas, string subtitle, Action next, string nextLabel = "Next level  ›")
    {
        var panel = UiKit.Stretch(canvas, "LevelCompletedUI");
        panel.AddComponent<Image>().color = new Color(0, 0, 0, 150);
        panel.AddComponent<PointerPanel>().blocksGame = true;
        var box = UiKit.Box(panel, "Box", Anchor.Center, Vector2.Zero, new(640, 360), UiKit.SolidPanel, 20);
        box.outline = UiKit.Accent.WithAlpha(0.7f); box.outlineWidth = 3;
        UiKit.Label(box.Object, "Title", "MISSION COMPLETE", Anchor.Top, new(0, 40), new(600, 80), 56, style: FontStyle.Bold, color: UiKit.Accent);
        UiKit.Label(box.Object, "Subtitle", subtitle, Anchor.Top, new(0, 130), new(560, 90), 26);
        UiKit.Button(box.Object, "NextLevelButton", nextLabel, Anchor.Bottom, new(0, -40), new(360, 64), next, face: new Color(180, 120, 20, 240), fontSize: 30);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>An object carrying an audio source with <paramref name="clip"/>, played on demand ("AudioSourceWIn" for the win sound).</summary>
    public static AudioSource Sound(SceneObject? parent, string name, AudioClip clip, float volume = 1f)
    {
        var o = new SceneObject(name, parent);
        var a = o.AddComponent<AudioSource>();
        a.clip = clip;
        a.volume = volume;
        return a;
    }

    /// <summary>The win sound of a level's end, as the level flow's "AudioSourceWIn".</summary>
    public static SceneObject WinSound(SceneObject? parent = null) => Sound(parent, "AudioSourceWIn", ShellSounds.Win).Object;

    /// <summary>
    /// The level's ad manager, with an interstitial asked for at the start so that one is ready when
    /// the level completes.
    /// </summary>
    public static AdmobAdsManager Ads(SceneObject canvas)
    {
        var m = AdsKit.Manager(canvas, showStatus: false);
        m.Object.AddComponent<InterstitialPreloader>();
        return m;
    }
}
