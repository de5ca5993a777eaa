using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace SmallCity.Platform;

/// <summary>
/// The native window: Raylib with vsync, the real keyboard, mouse and sound device, and the
/// frame-rate counter on F3. It runs the same frames as the headless host, with real frame times.
/// </summary>
public static class WindowHost
{
    /// <summary>Draws the 3D world of the loaded scene; set by the renderer of the world.</summary>
    public static Action? DrawWorld;
    /// <summary>Draws over the UI (ads and other overlays drawn in code).</summary>
    public static Action? DrawOverlay;
    public static Color Background = new(18, 20, 28);
    public static bool ShowFps;
    /// <summary>
    /// Asked before every frame; when it returns true it has drawn a frame of its own and the game's
    /// frame is skipped (the benchmark's bare-Raylib baseline, drawn in the same window by turns).
    /// </summary>
    public static Func<bool>? Interpose;

    static string? pendingScreenshot;

    public static int Run(RunOptions o, string firstScene)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (o.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, "Small City");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The game window could not be opened (is there a display?); try --headless");
            return 1;
        }
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        UiPainter.LoadFonts();

        DrawWorld ??= WorldRenderer.Draw;
        Engine.SceneReplaced += ForgetSceneMeshes;
        Runner.Start(o, firstScene);
        RaylibAudio? audio = null;
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) { audio = new RaylibAudio(); AudioSource.Device = audio; }
        else Log.Warning("No sound device: the game runs silent");
        Input.Device = new RaylibInput();
        WebPage.Launcher = WebPage.DesktopLauncher;
        var script = o.Script;
        if (script != null) script.Screenshot = path => pendingScreenshot = path;

        bool cursorLocked = false, cursorVisible = true;
        while (true)
        {
            if (Raylib.WindowShouldClose()) { Engine.Quit(0); break; }
            if (Interpose?.Invoke() == true) continue;
            script?.Step();
            if (Engine.QuitRequested) break;
            float dt = Raylib.GetFrameTime();
            Engine.RunFrame(dt, Render);
            // Read from the frame's own input, so a play script can show the counter for a screenshot.
            if (Input.GetKeyDown(Key.F3)) ShowFps = !ShowFps;
            if (Input.CursorHeld != cursorLocked)
            {
                cursorLocked = Input.CursorHeld;
                if (cursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
                RaylibInput.Settle();
            }
            if (!cursorLocked && Input.CursorVisible != cursorVisible)
            {
                cursorVisible = Input.CursorVisible;
                if (cursorVisible) Raylib.ShowCursor(); else Raylib.HideCursor();
            }
            if (Runner.ShouldStop(o)) break;
        }
        int status = Runner.Finish(o);
        audio?.Dispose();
        AudioSource.Device = null;
        Engine.SceneReplaced -= ForgetSceneMeshes;
        WorldRenderer.Unload();
        UiPainter.Unload();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return status;
    }

    static void ForgetSceneMeshes(Scene _) => WorldRenderer.SceneReplaced();

    static void Render()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(UiPainter.ToRay(Background));
        try { DrawWorld?.Invoke(); } catch (Exception e) { Log.Exception(e, "drawing the world"); DrawWorld = null; }
        UiPainter.DrawAll();
        try { DrawOverlay?.Invoke(); } catch (Exception e) { Log.Exception(e, "drawing the overlay"); }
        if (ShowFps)
        {
            Raylib.DrawRectangle(8, 8, 360, 30, new RColor(0, 0, 0, 160));
            Raylib.DrawText($"{Raylib.GetFPS()} FPS  {WorldRenderer.DrawCalls} draws  {WorldRenderer.VerticesDrawn / 1000}k verts  {WorldRenderer.Scale:P0}", 16, 13, 20, RColor.Lime);
        }
        if (pendingScreenshot != null)
        {
            var path = Path.GetFullPath(pendingScreenshot);
            pendingScreenshot = null;
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // the frame is still in the batch until it is flushed
            var img = Raylib.LoadImageFromScreen();
            if (Raylib.ExportImage(img, path)) Log.Info($"Screenshot written to {path}");
            else Log.Error($"Screenshot could not be written to {path}");
            Raylib.UnloadImage(img);
        }
        Raylib.EndDrawing();
    }
}

sealed class RaylibInput : IInputDevice
{
    // The first frames report the jump from the window's corner to where the pointer is.
    static int settling = 4;

    /// <summary>Locking or freeing the cursor warps it: the motion of the next frames is that jump, not the player's.</summary>
    public static void Settle() => settling = 4;

    static readonly KeyboardKey[] map = BuildMap();

    static KeyboardKey[] BuildMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Escape] = KeyboardKey.Escape; m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Tab] = KeyboardKey.Tab; m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl; m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down; m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right;
        return m;
    }

    public void Sample(InputSample s)
    {
        for (int i = 1; i < (int)Key.Count; i++) s.Keys[i] = Raylib.IsKeyDown(map[i]);
        s.Mouse[0] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        s.Mouse[1] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        s.Mouse[2] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        s.MousePosition = Raylib.GetMousePosition();
        s.MouseDelta = Raylib.GetMouseDelta();
        if (settling > 0) { settling--; s.MouseDelta = Vector2.Zero; }
        s.Wheel = Raylib.GetMouseWheelMove();
        s.HasFocus = Raylib.IsWindowFocused();
        s.WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
