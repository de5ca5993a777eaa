using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A view of the world from its object, looking along the object's forward (+Z) with its up (+Y).
/// Screen points are in pixels of the window (or of <see cref="Target"/>), from the top left
/// corner, as the mouse reports them. The camera on the object tagged "MainCamera" is the main one.
/// Cameras draw in <see cref="Depth"/> order; those with a <see cref="Target"/> draw first.
/// </summary>
public sealed class Camera : Component
{
    internal static readonly List<Camera> all = new();

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 900f;
    public bool Orthographic;
    /// <summary>Half the height of an orthographic view, in world units.</summary>
    public float OrthographicSize = 5f;
    public int Depth;
    /// <summary>The layers this camera draws.</summary>
    public int CullingMask = Layers.Everything;
    public RenderTexture? Target;
    /// <summary>A camera with a <see cref="Target"/> may draw only every this many frames; its picture stays in between (a minimap).</summary>
    public int DrawEvery = 1;
    /// <summary>
    /// A camera with a <see cref="Target"/> draws at most this many pictures a second of real time
    /// (0: no limit), so a map's cost stays put however fast the window runs.
    /// </summary>
    public float MaxPicturesPerSecond;
    internal double lastPictureAt = double.NegativeInfinity;
    /// <summary>Fills the background with the scene's sky; off, with <see cref="Background"/>.</summary>
    public bool DrawSky = true;
    /// <summary>Distance fog over what this camera draws; a map seen from far above has none (it would wash out all but its middle).</summary>
    public bool Fog = true;
    public Color Background = new(30, 34, 40);
    /// <summary>
    /// For a map camera (orthographic, looking straight down, into a <see cref="Target"/>): what
    /// never moves (<see cref="MeshVisual.Static"/>) is drawn once into a picture of the whole place
    /// and laid under every picture, so only what moves is drawn again. A map camera's pictures have no fog.
    /// </summary>
    public bool KeepsStillPart;

    protected internal override void OnEnabled() => all.Add(this);
    protected internal override void OnDisabled() => all.Remove(this);

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.IsActiveAndEnabled && c.Object.Tag == "MainCamera") return c;
            }
            return null;
        }
    }

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public Vector2 PixelSize => Target != null ? new Vector2(Target.Width, Target.Height) : Input.WindowSize;

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.Y <= 0 ? 1f : s.X / s.Y;
        }
    }

    float HalfHeightAt(float distance) => Orthographic ? OrthographicSize : MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad) * distance;

    /// <summary>The ray from the camera through a screen point (pixels from the top left); its direction has length 1.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var t = Transform;
        var size = PixelSize;
        float nx = size.X <= 0 ? 0 : screenPoint.X / size.X * 2f - 1f;
        float ny = size.Y <= 0 ? 0 : 1f - screenPoint.Y / size.Y * 2f;
        var f = t.Forward; var r = t.Right; var u = t.Up;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            return new Ray(t.Position + r * (nx * w) + u * (ny * h) + f * NearClip, f);
        }
        float th = HalfHeightAt(1f), tw = th * Aspect;
        var dir = Vector3.Normalize(f + r * (nx * tw) + u * (ny * th));
        return new Ray(t.Position, dir);
    }

    /// <summary>The world point under a screen point, <paramref name="screenPoint"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var t = Transform;
        var size = PixelSize;
        float nx = size.X <= 0 ? 0 : screenPoint.X / size.X * 2f - 1f;
        float ny = size.Y <= 0 ? 0 : 1f - screenPoint.Y / size.Y * 2f;
        float d = screenPoint.Z;
        float h = HalfHeightAt(d), w = h * Aspect;
        return t.Position + t.Forward * d + t.Right * (nx * w) + t.Up * (ny * h);
    }

    /// <summary>Where a world point shows on screen (pixels from the top left); Z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var rel = world - t.Position;
        float z = Vector3.Dot(rel, t.Forward);
        float x = Vector3.Dot(rel, t.Right), y = Vector3.Dot(rel, t.Up);
        float h = HalfHeightAt(MathF.Abs(z) < 1e-6f ? 1e-6f : z), w = h * Aspect;
        var size = PixelSize;
        return new Vector3((x / w + 1f) * 0.5f * size.X, (1f - y / h) * 0.5f * size.Y, z);
    }

    /// <summary>The six planes of what the camera sees, each as (normal pointing inside, offset): inside when dot(n, p) + d ≥ 0.</summary>
    internal void Frustum(Span<Vector4> planes)
    {
        var t = Transform;
        var p = t.Position; var f = t.Forward; var r = t.Right; var u = t.Up;
        Vector4 Plane(Vector3 n, Vector3 through) { n = Vector3.Normalize(n); return new Vector4(n, -Vector3.Dot(n, through)); }
        planes[0] = Plane(f, p + f * NearClip);
        planes[1] = Plane(-f, p + f * FarClip);
        if (Orthographic)
        {
            // A negative size turns the picture half round; the box it shows is the same.
            float h = MathF.Abs(OrthographicSize), w = h * Aspect;
            planes[2] = Plane(r, p - r * w);
            planes[3] = Plane(-r, p + r * w);
            planes[4] = Plane(u, p - u * h);
            planes[5] = Plane(-u, p + u * h);
            return;
        }
        float th = HalfHeightAt(1f), tw = th * Aspect;
        // Each side plane holds the eye and one edge of the view; its inward normal is across that edge.
        planes[2] = Plane(Vector3.Cross(u, f - r * tw), p);         // left
        planes[3] = Plane(-Vector3.Cross(u, f + r * tw), p);        // right
        planes[4] = Plane(-Vector3.Cross(r, f - u * th), p);        // bottom
        planes[5] = Plane(Vector3.Cross(r, f + u * th), p);         // top
    }

    /// <summary>Whether any of the box lies inside the planes (conservative: a box near a corner may count as seen).</summary>
    internal static bool BoxInside(ReadOnlySpan<Vector4> planes, Vector3 min, Vector3 max)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var pl = planes[i];
            var far = new Vector3(pl.X >= 0 ? max.X : min.X, pl.Y >= 0 ? max.Y : min.Y, pl.Z >= 0 ? max.Z : min.Z);
            if (pl.X * far.X + pl.Y * far.Y + pl.Z * far.Z + pl.W < 0) return false;
        }
        return true;
    }

    /// <summary>Whether a world box may be in this camera's view.</summary>
    public bool Sees(Vector3 min, Vector3 max)
    {
        Span<Vector4> planes = stackalloc Vector4[6];
        Frustum(planes);
        return BoxInside(planes, min, max);
    }

    /// <summary>
    /// Whether a camera that draws on the screen has any of <paramref name="visuals"/> in its view
    /// and draw distance, as the renderer would cull them; true when no camera draws on the screen.
    /// </summary>
    public static bool AnyScreenCameraSees(List<MeshVisual> visuals)
    {
        Span<Vector4> planes = stackalloc Vector4[6];
        bool any = false;
        for (int c = 0; c < all.Count; c++)
        {
            var cam = all[c];
            if (cam.Target != null || !cam.IsActiveAndEnabled) continue;
            any = true;
            cam.Frustum(planes);
            var eye = cam.Transform.Position;
            float far = WorldRenderer.DrawDistance;
            for (int i = 0; i < visuals.Count; i++)
            {
                var v = visuals[i];
                if ((cam.CullingMask & (1 << v.Object.Layer)) == 0 || !v.Object.ActiveInHierarchy) continue;
                var (mn, mx) = v.WorldBounds;
                if (!BoxInside(planes, mn, mx)) continue;
                if (!cam.Orthographic && float.IsFinite(far) && Vector3.DistanceSquared(Vector3.Clamp(eye, mn, mx), eye) > far * far) continue;
                return true;
            }
        }
        return !any;
    }

    static Camera() => ProcessState.OnReset(Reset);
    internal static void Reset() => all.Clear();
}
