/*
 * Checks the components that place or turn things from a camera, a player or the keyboard: aim
 * points, character heading, animator inputs, the chase camera and the minimap. Each test builds a
 * small scene inside LoadFixture, runs frames so that the components update, and compares
 * transforms with positions worked out by hand. Objects are created in the fixture callback but
 * kept in outer variables, so a test can change them between frames and look again.
 */
using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>
/// Coordinates here have Y up, yaw 0 facing +Z and yaw 90 facing +X; a negative pitch looks up. The
/// expected values in the tests depend on these conventions.
/// </summary>
public class AimAndMapTests : EngineTest
{
    /// <summary>
    /// The tag is what lets components and tests reach this camera as the main one. Call it inside
    /// a fixture, so that the camera belongs to the loaded scene.
    /// </summary>
    static Camera MainCamera(Vector3 at, Vector3 lookAt)
    {
        var o = new SceneObject("Main Camera", at) { Tag = "MainCamera" };
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void CrossHairTargetSitsOnWhatTheCameraSeesOrAThousandUnitsOut()
    {
        CrossHairTarget target = null!;
        Camera cam = null!;
        LoadFixture(_ =>
        {
            cam = MainCamera(new Vector3(0, 2, 0), new Vector3(0, 2, 10));
            var wall = new SceneObject("Wall", new Vector3(0, 2, 12));
            // The wall is centred at z 12 and 2 deep, so its near face is at z 11, which is where
            // the level ray from the camera must stop.
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 2);
            target = new SceneObject("Aim").AddComponent<CrossHairTarget>();
        });
        Frames(1);
        Assert.Equal(new Vector3(0, 2, 11), target.Transform.Position);
        Assert.Equal("Wall", target.hitInfo.Object!.Name);
        // Turned up at the open sky: exactly 1000 units along the view.
        cam.Transform.Rotation = MathX.Euler(-50, 30, 0);
        // The target moves on the next frame, so one must run after the camera is turned. The ray
        // now misses the wall, and the fixed distance replaces the hit point.
        Frames(1);
        var expected = cam.Transform.Position + 1000f * Vector3.Normalize(cam.Transform.Forward);
        Assert.True(Vector3.Distance(expected, target.Transform.Position) < 1e-3f, $"{target.Transform.Position} vs {expected}");
    }

    [Fact]
    public void ShootingControllerCastsThroughTheWholePixelCentre()
    {
        ThirdPersonShootingController aim = null!;
        SceneObject marker = null!;
        LoadFixture(_ =>
        {
            MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
            var wall = new SceneObject("Wall", new Vector3(0, 0, 500));
            wall.AddComponent<BoxCollider>().Size = new Vector3(600, 600, 1);
            // The glass stands in front of the wall, with its face at z 99.5. A cast that ignored
            // aimColliderLayerMask would put the marker there instead of on the wall's face at
            // 499.5.
            var hidden = new SceneObject("Glass", new Vector3(0, 0, 100)) { Layer = 3 };
            hidden.AddComponent<BoxCollider>().Size = new Vector3(600, 600, 1);
            marker = new SceneObject("Marker", new Vector3(7, 7, 7));
            aim = new SceneObject("Aim").AddComponent<ThirdPersonShootingController>();
            aim.debugTransform = marker.Transform;
            aim.aimColliderLayerMask = 1 << Layers.Default;
        });
        // An odd width makes the rounding visible: half of 1081 is 540.5, while whole-pixel
        // division gives 540. The device must be in place before the frame that samples the window
        // size.
        var device = new FixedWindow(new Vector2(1081, 720));
        Input.Device = device;
        Frames(1);
        var cam = Camera.Main!;
        var through540 = cam.ScreenPointToRay(new Vector2(540, 360));
        // The ray is slightly slanted, so the distance along it is the wanted depth divided by the
        // direction's Z part. That gives the point where the ray meets the wall's face.
        var exact = through540.GetPoint((499.5f) / through540.Direction.Z);
        var p = marker.Transform.Position;
        Assert.Equal(499.5f, p.Z, 3);          // the wall on the default layer, not the glass on layer 3
        Assert.Equal(exact.X, p.X, 3);         // 540, not the true middle at 540.5
        Assert.True(p.X < -0.3f, $"x = {p.X}"); // half a pixel left of the centre line is visible this far out

        // Nothing on the ray: the marker stays where it is.
        marker.Transform.Position = new Vector3(1, 2, 3);
        // The glass is still on the ray, but its layer is masked out, so the cast finds nothing
        // and the marker must keep its new position.
        Engine.FindObject("Wall")!.Hide();
        Frames(1);
        Assert.Equal(new Vector3(1, 2, 3), marker.Transform.Position);
    }

    /// <summary>
    /// An input device that reports a window size and leaves the rest of the sample untouched, so
    /// no keys or pointer movement come from it.
    /// </summary>
    sealed class FixedWindow(Vector2 size) : IInputDevice
    {
        public void Sample(InputSample into) => into.WindowSize = size;
    }

    [Fact]
    public void CharaterAimingTurnsTowardTheCameraHeadingEachPhysicsStep()
    {
        CharaterAiming aiming = null!;
        LoadFixture(_ =>
        {
            // The direction (10, -3, 0) has a yaw of 90 and also slopes down. The slope is there
            // for the last check: the rig must take the heading without the pitch.
            MainCamera(Vector3.Zero, new Vector3(10, -3, 0)); // heading 90°
            aiming = new SceneObject("Rig").AddComponent<CharaterAiming>();
        });
        Frames(1);
        float before = aiming.Transform.EulerAngles.Y;
        Frames(1);
        float after = aiming.Transform.EulerAngles.Y;
        // One more frame must bring the rig closer without reaching 90, so the turn is gradual.
        // The 120 frames after it, two seconds, are enough to settle within the rounding.
        Assert.True(after > before && after < 90f);
        Frames(120);
        Assert.Equal(90f, aiming.Transform.EulerAngles.Y, 1);
        // DeltaAngle treats 359.99 and 0 as neighbours, which a plain comparison of Euler angles
        // would not.
        Assert.Equal(0f, MathX.DeltaAngle(0, aiming.Transform.EulerAngles.X), 2); // yaw only
    }

    [Fact]
    public void CharacterLocomotionFeedsTheKeyboardAxes()
    {
        Animator anim = null!;
        LoadFixture(_ =>
        {
            var o = new SceneObject("Rig");
            anim = o.AddComponent<Animator>();
            o.AddComponent<CharacterLocomotion>();
        });
        Input.Injected.KeyDown(Key.D);
        Input.Injected.KeyDown(Key.S);
        Frames(2);
        // D gives +1 across and S gives -1 along. With both held each axis keeps its full value,
        // so the pair is not scaled to unit length. The third number is the weight of animator
        // layer 1.
        Assert.Equal((1f, -1f, 1f), (anim.GetFloat("Horizontal"), anim.GetFloat("Vertical"), anim.GetLayerWeight(1)));
    }

    /// <summary>
    /// The player stands at (10, 1, 10) and the offset's height is 3, so the follower's y is 4 in
    /// each row. Level, it ends at (10, 4, 6); facing east, with yaw 90, at (6, 4, 10). Looking
    /// straight down leaves no horizontal direction to step back along, so it stays above the
    /// player.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -4f)]       // level: 4 behind
    [InlineData(90f, 0f, 0f, 0f)]       // looking straight down: no flat forward, only the height
    [InlineData(-30f, 90f, -4f, 0f)]    // looking up and to the east: still 4 behind, along the level heading
    public void FollowPlayerKeepsHeightAndLevelDistance(float pitch, float yaw, float dx, float dz)
    {
        FollowPlayer follow = null!;
        SceneObject player = null!;
        LoadFixture(_ =>
        {
            player = new SceneObject("Player", new Vector3(10, 1, 10));
            player.Transform.Rotation = MathX.Euler(pitch, yaw, 0);
            follow = new SceneObject("Chase").AddComponent<FollowPlayer>();
            follow.player = player.Transform;
            follow.offset = new Vector3(9, 3, -4); // x is not used
            follow.x = 15; follow.z = 5;
        });
        Frames(1);
        var p = follow.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(10 + dx, 4, 10 + dz), p) < 1e-3f, $"at {p}");
        // Pitch and roll come from the follower's own x and z fields, and yaw from the player. The
        // yaw is compared with DeltaAngle, so that 0 and 360 count as equal.
        var e = follow.Transform.EulerAngles;
        Assert.Equal(15f, e.X, 2);
        Assert.Equal(5f, e.Z, 2);
        Assert.Equal(0f, MathX.DeltaAngle(player.Transform.EulerAngles.Y, e.Y), 2);

        follow.player = null;
        // Moved away from the followed position first, so that any further following would show.
        follow.Transform.Position = Vector3.Zero;
        Frames(1);
        Assert.Equal(Vector3.Zero, follow.Transform.Position); // unset target: nothing happens
    }

    [Fact]
    public void MiniMapFollowsAtItsOwnHeightAndTurnsOnlyWithTheYaw()
    {
        MiniMap map = null!;
        SceneObject player = null!;
        LoadFixture(_ =>
        {
            player = new SceneObject("Player", new Vector3(5, 2, -7));
            player.Transform.Rotation = MathX.Euler(35, 120, 20); // pitched and rolled as well
            map = new SceneObject("MapCam", new Vector3(0, 80, 0)).AddComponent<MiniMap>();
            map.player = player.Transform;
        });
        Frames(1);
        // X and Z are the player's, while 80 is the map camera's own starting height; the player's
        // height of 2 plays no part.
        Assert.Equal(new Vector3(5, 80, -7), map.Transform.Position);
        Assert.True(Vector3.Distance(-Vector3.UnitY, map.Transform.Forward) < 1e-4f, "looks straight down");
        // The map's up is the player's level heading.
        float yaw = player.Transform.EulerAngles.Y * MathX.Deg2Rad;
        // The level unit vector for a yaw is (sin, 0, cos): 120 degrees gives about (0.87, 0,
        // -0.5). Pitch or roll leaking from the player would tilt the map's up vector away from
        // it.
        var heading = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        Assert.True(Vector3.Distance(heading, map.Transform.Up) < 1e-4f, $"up {map.Transform.Up} heading {heading}");
    }

    /// <summary>
    /// MinimapSize is the half width, so with the camera at (100, 90, 100) the marker may lie from
    /// 50 to 150 on x and z. In the first row x is 180 and becomes 150. In the second, x stays at
    /// 80 and z goes from 170 to 150, so each axis is clamped by itself.
    /// </summary>
    [Theory]
    [InlineData(80f, 0f, 50f, 0f)]      // 80 east of the camera: clamped to the square's edge
    [InlineData(-20f, 70f, -20f, 50f)]  // inside on x, outside on z
    [InlineData(10f, -10f, 10f, -10f)]  // inside: left alone
    public void StayInsideClampsTheMarkerToTheMinimapSquare(float ox, float oz, float ex, float ez)
    {
        StayInside marker = null!;
        SceneObject camera = null!;
        LoadFixture(_ =>
        {
            camera = new SceneObject("MapCam", new Vector3(100, 90, 100));
            var npc = new SceneObject("Npc", new Vector3(100 + ox, 0, 100 + oz));
            var m = new SceneObject("Marker", npc);
            // The marker hangs 30 above its parent, which stands at height 0. The clamp must leave
            // that world height alone, hence the 30 in the expected position.
            m.Transform.LocalPosition = new Vector3(0, 30, 0);
            marker = m.AddComponent<StayInside>();
            marker.MinimapCam = camera.Transform;
            marker.MinimapSize = 50;
        });
        Frames(2);
        Assert.Equal(new Vector3(100 + ex, 30, 100 + ez), marker.Transform.Position);
    }
}
