using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Locomotion;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Content;

/// <summary>
/// "LevelTwo": Sam starts among the houses in the west with the red car parked beside him. Jonas
/// waits outside his house on the south side, two blocks east and one south; the destination
/// trigger lies on the street in front of it. After the talk his hitters come at Sam from both
/// ends of the pavement and across the road, and then Johnas runs for it through the streets,
/// with a minute and a half on the clock.
/// </summary>
public static class LevelTwo
{
    public static readonly Item JonasItem = new() { name = "Jonas", isDefaultItem = true };
    public static readonly Item SwordItem = new() { name = "Sword", weaponType = 0, icon = Portraits.SwordIcon };

    /// <summary>Knocking him from this down to 350 takes about five cuts of the sword, a dozen punches.</summary>
    public const float JohnasHealthPoints = 500f;
    /// <summary>Two cuts of the sword each: five men, one after another, is a long fight with a sword that takes three.</summary>
    public const float HitterHealth = 60f;
    public const int HittersAtOnce = 2;
    public const float HitterCooldown = 1.7f, HitterWindup = 0.38f;
    public const string HitterGroup = "Hitters";

    /// <summary>The street Jonas lives on (z of its centre line) and the x the search for his spot starts from.</summary>
    const float JonasStreetZ = -90f, JonasFrom = 6f;

    static readonly Color Red = new(230, 60, 50), Blue = new(70, 160, 255);

    /// <summary>Where Jonas waits: on the pavement in front of his house, clear of the trees, lights and hydrants.</summary>
    public static Vector3 JonasPlace => jonasPlace ??= FindJonasPlace();
    static Vector3? jonasPlace;

    /// <summary>The middle of the destination trigger, on the street in front of Jonas.</summary>
    public static Vector3 Destination => new(JonasPlace.X, 2.3f, JonasStreetZ);

    public static void Build(Scene scene)
    {
        var level = StoryLevel.Level(Scenes.LevelTwo);
        var story = level.Story;
        var mat = CityGround.Material;
        var mini = level.MinimapCamera.Transform;
        var sam = level.Sam.Root;

        StoryLevel.DestinationSensors(scene);
        var redCar = level.StartCar.Object;
        redCar.Name = "RedCar";

        var jonas = Characters.Bystander("Jonas", Portraits.JonasLook, new Placement(JonasPlace, 0f), Interactable.TalkTag, mat);
        jonas.AddComponent<Interactable>().item = JonasItem;
        DrivingHud.MapDot(jonas, mini, Blue, 6f, "DestinationDot");
        jonas.Hide();   // the drive brings him

        var zone = new SceneObject("JonasPlace", Destination);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(26f, 4f, CityPlan.Road);
        var destination = zone.AddComponent<DrivingDestination>();

        var spawner = Hitters(level, sam, mini);
        var johnas = Johnas(level, mini);

        // The flow rides with Sam, so that a completed step saves where he finished it: the next
        // step (and Continue, and Retry) starts there.
        var flow = new SceneObject("LevelTwoObjectives", sam).AddComponent<LevelTwoObjectives>();
        var completed = StoryLevel.LevelEnd(level, flow, "Johnas talked: the hit came from higher up. Someone called J.", () => flow.PlayLevel(Scenes.LevelThree));
        var arrow = StoryHud.ObjectiveArrow(sam, redCar.Transform, spawner.Transform, johnas.Transform);
        // The level's end shows the rate-us panel with the level-complete one: one above the other.
        var rateUs = level.Driving.Ui.rateUsPanel!;
        UiKit.Place(completed.FindChild("Box")!, Anchor.Top, new(0, 24), new(640, 360));
        UiKit.Place(rateUs.FindChild("Box")!, Anchor.Bottom, new(0, -16), new(560, 280));
        // Over the level-complete panel's veil, so that its answers can be seen and pressed; with no veil
        // of its own, so the level-complete panel's button above it can be pressed too.
        rateUs.AddComponent<Canvas>().Order = 8;
        if (rateUs.GetComponent<Image>() is { } veil) { veil.color = Color.Clear; veil.blocksPointer = false; }

        flow.Jonas = jonas;
        flow.RunningJonas = johnas;
        flow.objectiveIndicator = arrow;
        flow.dialoguePanel = story.DialoguePanel;
        flow.DialogueUi = story.DialogueBg;
        flow.vehiclePanel = level.Driving.Driving;
        flow.RedCar = redCar;
        flow.RewardUI = story.RewardUI;
        flow.rateUsPanel = rateUs;
        flow.Spawner = spawner;
        flow.timeText = Countdown(level.Driving.Ui.Object);
        flow.destination = destination;
        flow.playerHealthUI = level.Health;
        flow.reward = level.Reward;

        // The scene's controls: the reward panel's continue, the talk, the close of a conversation.
        story.RewardContinue.Clicked.Add(flow.ShowObjective);
        story.Talk.Clicked.Add(flow.LevelDialogueShow);
        story.Close.Clicked.Add(flow.CloseConversation);
        level.Reward.Riffle!.item = SwordItem;

        Relabel(story.RewardUI, "Subtitle", "Your reward for the city: a sword. It is yours when Jonas' boys come for you.");
        Relabel(story.Slot0.Object, "RIFLE", "SWORD");
    }

    /// <summary>The spawner of the hitters: boxers from both ends of Jonas' pavement and across the street, two at a time until the flow hides it.</summary>
    static SceneObject Hitters(StoryLevel.Parts level, SceneObject sam, Transform mini)
    {
        var o = new SceneObject("Spawner", JonasPlace);
        var spawner = o.AddComponent<EnemySpawner>();
        spawner.faceToward = sam.Transform;
        var p = JonasPlace;
        float across = JonasStreetZ + CityPlan.Road / 2 + 1.3f;
        var gates = new[] { p + new Vector3(-13, 0, 0), p + new Vector3(13, 0, 0), new Vector3(p.X - 6, CityPlan.Kerb, across), new Vector3(p.X + 6, CityPlan.Kerb, across) }
            .Select((at, i) => new SceneObject("HitterGate" + (i + 1), o) { Transform = { Position = at } }.Transform).ToArray();
        // No end to them while the fight lasts: one that is lost somewhere never holds the step up.
        var group = spawner.AddGroup(new SpawnGroup(HitterGroup, new[] { Enemies.Boxer }, gates) { maxAlive = HittersAtOnce, interval = 2.5f });
        group.Spawned.Add(e =>
        {
            e.Name = "Hitter" + group.SpawnedCount;
            var h = e.GetComponent<Health>()!;
            h.maxHealth = h.currentHealth = HitterHealth;
            LevelKit.Enemy(e, level.Tally, static t => t.IncrementBoxerDeaths(), mini, 4.5f);
            if (e.GetComponent<EnemyBehaviour>() is { } brain)
            {
                // Street toughs against a man with a sword: they take their time between swings, and a
                // swing is seen coming, so that five of them in a row is a fight a player can win.
                brain.attackCooldown = HitterCooldown;
                brain.windup = HitterWindup;
                brain.Alert();
            }
        });
        // Started now; it sends nobody while the flow keeps it hidden.
        spawner.StartSpawning(HitterGroup);
        o.Hide();
        return o;
    }

    /// <summary>The fleeing Johnas: the AI package's health, his knock-down check, and the flight through the streets.</summary>
    static SceneObject Johnas(StoryLevel.Parts level, Transform mini)
    {
        var o = new SceneObject("Johnas", JonasPlace + new Vector3(3, 0, 0)) { Tag = Enemies.Tag, Layer = Layers.Characters };
        Bodies.Dress(o, Portraits.JohnasLook);
        var anim = o.AddComponent<Animator>();
        anim.Controller = CombatAnimation.Enemy("Johnas");
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.32f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = 75; body.LockRotation = true; body.Interpolate = true; body.Friction = 0;
        var mover = o.AddComponent<CharacterMover>();
        mover.TouchControls = static () => true;
        mover.TakeJumpRequest = static () => false;
        mover.FollowsCrouch = false;
        var health = o.AddComponent<Health>();
        health.maxHealth = health.currentHealth = JohnasHealthPoints;
        o.AddComponent<HealthBar>().height = 2.1f;
        var flight = o.AddComponent<StreetFlight>();
        flight.streets = CityTraffic.Streets();
        flight.downAtHealth = JohnasHealth.DownAt;
        // He runs a little slower than Sam sprints, so a player who keeps after him closes in; close
        // behind, Johnas sprints away and tires, and that is when he is caught.
        flight.runForward = 0.75f;
        flight.sprintSeconds = 4.5f;
        flight.startLead = 11f;
        flight.tiredSeconds = 5f;
        flight.cornerSeconds = 2.2f;
        var check = o.AddComponent<JohnasHealth>();
        check.TalkButton = level.Story.TalkToNpc;
        check.TalkButton_ = level.Story.TalkToNPC2;
        DrivingHud.MapDot(o, mini, Red, 5.5f, "JohnasDot");
        o.Hide();
        return o;
    }

    /// <summary>The countdown, big at the top of the screen under the health bar (the touch scheme's place for it), over the driving HUD too.</summary>
    static Text Countdown(SceneObject canvas)
    {
        var t = UiKit.Label(canvas, "timeText", LevelTwoObjectives.FormatTime(LevelTwoObjectives.ChaseSeconds), Anchor.Top, new(0, 150), new(220, 64), 52,
            TextAlign.Center, FontStyle.Bold, new Color(255, 120, 90));
        t.shadow = new Color(0, 0, 0, 230);
        return t;
    }

    static void Relabel(SceneObject root, string from, string to)
    {
        foreach (var t in root.GetComponentsInChildren<Text>(includeHidden: true))
            if (t.Object.Name == from || t.text == from) { t.text = to; return; }
    }

    static Vector3 FindJonasPlace()
    {
        var plan = CityGround.Plan;
        float z = JonasStreetZ - CityPlan.Road / 2 - 1.2f;
        for (float x = JonasFrom; x < JonasFrom + 30f; x += 0.5f)
        {
            var p = new Vector2(x, z);
            bool clear = plan.Trees.All(t => Vector2.Distance(new Vector2(t.Position.X, t.Position.Z), p) > 1.4f)
                      && plan.StreetLights.All(l => Vector2.Distance(new Vector2(l.Position.X, l.Position.Z), p) > 1.2f)
                      && plan.Hydrants.All(h => Vector2.Distance(new Vector2(h.Position.X, h.Position.Z), p) > 1.2f)
                      && !plan.InsideBuilding(p, 0.6f);
            if (clear) return new Vector3(x, CityPlan.Kerb, z);
        }
        return new Vector3(JonasFrom, CityPlan.Kerb, z);
    }
}
