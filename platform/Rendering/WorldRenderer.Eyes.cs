using System.Numerics;

namespace SmallCity.Platform;

public static partial class WorldRenderer
{
    /// <summary>How far right of its camera the view being drawn is taken from (an eye of the headset view).</summary>
    static float eyeShift;
    /// <summary>True while one eye of the headset view is drawn.</summary>
    static bool drawingEye;

    /// <summary>
    /// The planes of what the view being drawn sees: the camera's own, or for an eye of the headset
    /// view that eye's, from its side of the head and as wide as its own picture. The camera's
    /// planes are as wide as the window, about twice an eye's picture, and everything they let
    /// through costs each eye its vertices.
    /// </summary>
    static void ViewFrustum(Camera cam, int width, int height, Span<Vector4> planes)
    {
        if (!drawingEye || cam.Orthographic) { cam.Frustum(planes); return; }
        var t = cam.Transform;
        Vector3 f = t.Forward, r = t.Right, u = t.Up, p = t.Position + r * eyeShift;
        float th = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad), tw = th * (height <= 0 ? 1f : width / (float)height);
        float near = MathF.Max(0.01f, cam.NearClip), far = MathF.Max(near + 0.1f, cam.FarClip);
        planes[0] = Plane(f, p + f * near);
        planes[1] = Plane(-f, p + f * far);
        planes[2] = Plane(Vector3.Cross(u, f - r * tw), p);
        planes[3] = Plane(-Vector3.Cross(u, f + r * tw), p);
        planes[4] = Plane(-Vector3.Cross(r, f - u * th), p);
        planes[5] = Plane(Vector3.Cross(r, f + u * th), p);

        static Vector4 Plane(Vector3 n, Vector3 through) { n = Vector3.Normalize(n); return new Vector4(n, -Vector3.Dot(n, through)); }
    }

    /// <summary>
    /// Draws the main view once for one eye into the picture being drawn (width × height pixels):
    /// from <paramref name="shift"/> metres to the camera's right, with the camera's field of view.
    /// The world's panels must have been painted this frame, before the eye's picture was begun.
    /// </summary>
    internal static void DrawEye(Camera cam, int width, int height, float shift, bool firstEye)
    {
        if (firstEye) { DrawCalls = 0; VerticesDrawn = 0; }
        Load();
        Drawing = true;
        var light = SceneLighting.Current ?? defaults;
        eyeShift = shift;
        drawingEye = true;
        try
        {
            Raylib_cs.Raylib.ClearBackground(ToRay(light.SkyHorizon));
            DrawCamera(cam, light, width, height);
        }
        finally { eyeShift = 0; drawingEye = false; }
    }
}
