namespace SmallCity.Platform;

public static partial class WorldRenderer
{
    /// <summary>How far right of its camera the view being drawn is taken from (an eye of the headset view).</summary>
    static float eyeShift;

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
        try
        {
            Raylib_cs.Raylib.ClearBackground(ToRay(light.SkyHorizon));
            DrawCamera(cam, light, width, height);
        }
        finally { eyeShift = 0; }
    }
}
