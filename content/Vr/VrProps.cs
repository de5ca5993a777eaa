using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>The VR game's own things: the player's arms, the hydrants' water, the gunfire loop.</summary>
public static class VrProps
{
    static readonly Material arms = new("vr arms") { ReceivesShadow = false };
    static Mesh? forearm;
    static AudioClip? gunfire;

    /// <summary>A forearm in a jacket sleeve with the hand at its end (+Z), 0.34 m long.</summary>
    static Mesh Forearm => forearm ??= BuildForearm();

    static Mesh BuildForearm()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0, 0.13f), new Vector3(0.075f, 0.075f, 0.26f), new Color(46, 58, 82));    // sleeve
        b.Box(new Vector3(0, 0, 0.262f), new Vector3(0.08f, 0.08f, 0.02f), new Color(36, 44, 62));     // cuff
        b.Box(new Vector3(0, -0.004f, 0.3f), new Vector3(0.058f, 0.038f, 0.07f), new Color(222, 170, 138)); // hand
        b.Box(new Vector3(0, -0.012f, 0.345f), new Vector3(0.054f, 0.03f, 0.03f), new Color(210, 158, 128)); // fingers, curled
        return b.Build("forearm");
    }

    /// <summary>
    /// The arms under the head camera, reaching for where the gun's grips are: the right hand at
    /// <paramref name="rightHand"/>, the left at <paramref name="leftHand"/> (camera space).
    /// </summary>
    public static SceneObject Arms(SceneObject head, Vector3 rightHand, Vector3 leftHand)
    {
        var o = new SceneObject("Arms", head);
        Arm(o, "RightArm", new Vector3(0.3f, -0.5f, 0.02f), rightHand);
        Arm(o, "LeftArm", new Vector3(-0.22f, -0.52f, 0.12f), leftHand);
        return o;
    }

    static void Arm(SceneObject parent, string name, Vector3 elbow, Vector3 hand)
    {
        var o = new SceneObject(name, parent);
        var d = hand - elbow;
        o.Transform.LocalPosition = hand - Vector3.Normalize(d) * 0.31f;
        o.Transform.LocalRotation = MathX.LookRotation(d, Vector3.UnitY);
        var v = o.AddComponent<MeshVisual>();
        v.Mesh = Forearm;
        v.Material = arms;
    }

    /// <summary>A hydrant's water: a jet of spray thrown up and out, hidden until the hydrant is knocked over.</summary>
    public static SceneObject Water(SceneObject hydrant)
    {
        var o = new SceneObject("Water", hydrant);
        o.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        o.Transform.LocalRotation = MathX.Euler(-90, 0, 0); // forward up
        var fx = o.AddComponent<ParticleEffect>();
        fx.startColor = new Color(200, 226, 255, 220); fx.endColor = new Color(160, 196, 240, 0);
        fx.lifetime = 1.1f; fx.lifetimeJitter = 0.25f; fx.speed = 7.5f; fx.spread = 14f; fx.gravity = 9.81f;
        fx.startSize = 0.09f; fx.endSize = 0.32f; fx.burst = 1; fx.capacity = 220;
        o.AddComponent<Spray>().perSecond = 150f;
        o.Hide();
        return o;
    }

    /// <summary>Automatic fire, one shot every 1/20 s (the rifle's rate at 60 frames a second), made to loop.</summary>
    public static AudioClip Gunfire => gunfire ??= MakeGunfire();

    static AudioClip MakeGunfire()
    {
        var shot = WeaponSounds.RifleShot.Samples;
        const float length = 0.5f, every = 0.05f;
        var s = Synth.Buffer(length);
        int step = (int)(every * Synth.Rate);
        // Each shot's tail runs on past the loop's end and comes round again at its start.
        for (int start = 0; start < s.Length; start += step)
            for (int i = 0; i < shot.Length; i++) s[(start + i) % s.Length] += shot[i] * 0.6f;
        return new AudioClip("gunfire", Synth.Normalize(s, 0.85f));
    }
}
