using System.Net.Sockets;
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
    /// <summary>Off, the frame leaves the interface out (for measuring what it costs).</summary>
    internal static bool DrawsInterface = true;

    /// <summary>Where the last frame's time went, in milliseconds (for the benchmark's breakdown).</summary>
    internal struct FrameSplit
    {
        /// <summary>The game's frame before it draws: input, physics, behaviours.</summary>
        public double Update;
        public double World, Interface;
        /// <summary>The overlays, the counter and the note.</summary>
        public double Overlay;
        /// <summary>Handing the picture over: the rasterizing still to do, the buffer swap and any wait.</summary>
        public double Swap;
        /// <summary>The end of the game's frame and what the loop does after it (uploads, the cursor).</summary>
        public double After;
        /// <summary>Bytes the frame thread allocated in the game's frame before drawing, drawing the world, the interface, and the rest.</summary>
        public long UpdateBytes, WorldBytes, InterfaceBytes, OtherBytes;
    }

    /// <summary>The last whole frame's split.</summary>
    internal static FrameSplit LastSplit;
    /// <summary>
    /// On, each part of the frame waits until the rasterizer has drawn what it asked for, so the
    /// part's time holds its pixels too (off, most of the pixels are drawn in the swap).
    /// </summary>
    internal static bool FinishEachPart;
    static long loopAt, renderAt, worldAt, interfaceAt, overlayAt, swapAt;
    static long loopBytes, renderBytes, worldBytes, interfaceBytes;

    static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();
    static bool noGlFinish;

    /// <summary>
    /// Waits for the rasterizer to draw everything asked of it, pictures drawn into textures as
    /// well. Where the system's GL library cannot be called by name, reading a pixel of the screen
    /// back waits at least for the screen's own drawing.
    /// </summary>
    static unsafe long Finished()
    {
        if (FinishEachPart)
        {
            Rlgl.DrawRenderBatchActive();
            if (!noGlFinish)
            {
                try { GlFinish(); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { noGlFinish = true; }
            }
            if (noGlFinish) { var pixel = Rlgl.ReadScreenPixels(1, 1); Raylib.MemFree(pixel); }
        }
        return System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>The game's icon as PNG files, smallest first; set by the game before the window opens.</summary>
    public static IReadOnlyList<byte[]> IconPngs = Array.Empty<byte[]>();

    static string? pendingScreenshot;

    public static int Run(RunOptions o, string firstScene)
    {
        // Behind the opening window and the splash, so the first level's first steps do not compile the physics.
        PhysicsWarmup.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(o.Width, o.Height, "Small City");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("smallcity: the game window could not be opened on this display; run with --headless");
            return 2;
        }
        Raylib.SetWindowMinSize(640, 360);
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        UiPainter.LoadFonts();

        DrawWorld ??= StereoView.Draw;
        Engine.SceneReplaced += ForgetSceneMeshes;
        Runner.Start(o, firstScene);
        DisplayLoss.Watch(o);
        RaylibAudio? audio = null;
        // Without a sound card the library fills the terminal (its own warning line and the ALSA
        // back-end's errors): both are kept quiet here, and the log's one warning below says it.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        QuietNative.WithoutStderr(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) { audio = new RaylibAudio(); AudioSource.Device = audio; }
        else Log.Warning("No sound device: the game runs silent");
        Input.Device = new RaylibInput();
        WebPage.Launcher = WebPage.DesktopLauncher;
        var script = o.Script;
        if (script != null) script.Screenshot = path => pendingScreenshot = path;
        Display.ScreenshotWriter = path => pendingScreenshot = path;
        PlaceWindow(o);

        bool cursorLocked = false, cursorVisible = true;
        while (true)
        {
            long began = System.Diagnostics.Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
            if (loopAt != 0 && renderAt > loopAt)
                LastSplit = new FrameSplit
                {
                    Update = Ms(loopAt, renderAt), World = Ms(renderAt, worldAt), Interface = Ms(worldAt, interfaceAt),
                    Overlay = Ms(interfaceAt, overlayAt), Swap = Ms(overlayAt, swapAt), After = Ms(swapAt, began),
                    UpdateBytes = renderBytes - loopBytes, WorldBytes = worldBytes - renderBytes, InterfaceBytes = interfaceBytes - worldBytes,
                    OtherBytes = bytes - interfaceBytes,
                };
            loopAt = began;
            loopBytes = bytes;
            renderAt = 0;
            ApplyDisplay();
            if (Raylib.WindowShouldClose()) { Engine.Quit(0); break; }
            if (Interpose?.Invoke() == true) continue;
            script?.Step();
            if (Engine.QuitRequested) break;
            // A recording replayed in the window keeps the recorded frames' lengths.
            float dt = script?.FrameLength ?? Raylib.GetFrameTime();
            // Raylib's frame time for the new scene's second frame counts the building of the scene
            // too (it is built after the frame that asked for it was shown): that frame would catch up
            // on the building with a burst of physics steps. It is told the time since the scene was built.
            if (framesSinceBuilt < 2 && ++framesSinceBuilt == 2 && script?.FrameLength == null)
                dt = Math.Min(dt, (float)System.Diagnostics.Stopwatch.GetElapsedTime(builtAt).TotalSeconds);
            Engine.RunFrame(dt, Render);
            Runner.AfterFrame();
            WorldRenderer.UploadWaiting(6);
            // Read from the frame's own input, so a play script can show the counter for a screenshot.
            if (Input.Raw.GetKeyDown(Key.F3)) ShowFps = !ShowFps;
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
        ReportWindow();
        Display.ScreenshotWriter = null;
        DisplayLoss.Stop();
        int status = Runner.Finish(o);
        audio?.Dispose();
        AudioSource.Device = null;
        Engine.SceneReplaced -= ForgetSceneMeshes;
        StereoView.Unload();
        WorldRenderer.Unload();
        UiPainter.Unload();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return status;
    }

    /// <summary>Gives the window the game's icon in every size there is, so the desktop picks the one it shows.</summary>
    static unsafe void SetIcon()
    {
        var images = new List<Raylib_cs.Image>();
        foreach (var png in IconPngs)
        {
            var image = Raylib.LoadImageFromMemory(".png", png);
            if (image.Width <= 0) { Log.Warning("An icon picture of the game could not be read; the window shows fewer"); continue; }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Raylib_cs.Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Why no window can open here, or null. The window library ends the process outright when the
    /// display is missing or gone, before a message could be shown, so this is asked first. On
    /// Linux the X display of DISPLAY must answer (a Wayland session without one is left to try).
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display for the game window (DISPLAY is not set); run with --headless, or set DISPLAY"
                : null;
        return XDisplayAnswers(display) ? null : $"the display {display} does not answer, so the game window cannot open; run with --headless, or set DISPLAY to a running display";
    }

    /// <summary>Whether an X server listens for <paramref name="display"/> ("[host]:N[.S]"), asked with a plain connection.</summary>
    static bool XDisplayAnswers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n > 59535) return false;
        if (host.StartsWith('/')) return File.Exists(host) || File.Exists(display);   // a socket path given outright
        try
        {
            if (host is "" or "unix")
            {
                var socketPath = $"/tmp/.X11-unix/X{n}";
                foreach (var name in new[] { "\0" + socketPath, socketPath })
                {
                    using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    try { s.Connect(new UnixDomainSocketEndPoint(name)); return true; }
                    catch (SocketException) { }
                }
                return false;
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException or ArgumentException) { return false; }
    }

    static long builtAt;
    static int framesSinceBuilt = 2;

    static void ForgetSceneMeshes(Scene _)
    {
        WorldRenderer.SceneReplaced();
        builtAt = System.Diagnostics.Stopwatch.GetTimestamp();
        framesSinceBuilt = 0;
    }

    static bool fullscreenApplied, vsyncApplied = true;

    /// <summary>The size and place the player last gave the window, unless the command line names a size; fullscreen from the settings or the command line.</summary>
    static void PlaceWindow(RunOptions o)
    {
        fullscreenApplied = false;
        vsyncApplied = true;
        if (o.Fullscreen) Display.Fullscreen = true;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (!o.SizeGiven && Display.WindowSize is { } size)
        {
            // A size from another, bigger screen is cut down to this one.
            int w = (int)Math.Clamp(size.X, 640, mw > 0 ? Math.Max(640, mw) : 16384), h = (int)Math.Clamp(size.Y, 360, mh > 0 ? Math.Max(360, mh) : 16384);
            Raylib.SetWindowSize(w, h);
            if (Display.WindowPosition is { } at && mw > 0 && at.X > -w + 40 && at.X < mw - 40 && at.Y >= 0 && at.Y < mh - 40)
                Raylib.SetWindowPosition((int)at.X, (int)at.Y);
        }
        else if (!o.SizeGiven && Raylib.GetWindowScaleDPI() is { X: > 1.05f } scale && mw > 0 && mh > 0)
        {
            // A screen of many pixels to the inch (the system's scale above 100 %): the first window
            // is as big to the eye as on any other screen, within nine tenths of it.
            float k = Math.Min(scale.X, Math.Min(0.9f * mw / o.Width, 0.9f * mh / o.Height));
            if (k > 1)
            {
                int w = (int)(o.Width * k), h = (int)(o.Height * k);
                var corner = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowSize(w, h);
                Raylib.SetWindowPosition((int)corner.X + (mw - w) / 2, (int)corner.Y + (mh - h) / 2);
            }
        }
    }

    static void ApplyDisplay()
    {
        if (Display.Fullscreen != fullscreenApplied)
        {
            if (!fullscreenApplied) ReportWindow();   // the window's size to come back to
            fullscreenApplied = Display.Fullscreen;
            Raylib.ToggleBorderlessWindowed();
            RaylibInput.Settle();
        }
        if (Display.VSync != vsyncApplied)
        {
            vsyncApplied = Display.VSync;
            if (vsyncApplied) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Tells the game the window's size and place, while it is a window.</summary>
    static void ReportWindow()
    {
        if (fullscreenApplied) return;
        var p = Raylib.GetWindowPosition();
        Display.WindowMoved(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), p);
    }

    /// <summary>
    /// The frame-rate read-out, small at the top centre, over the edge of the screen where no panel
    /// or button sits (the notes of F12 and the like are at the bottom); the world's figures only
    /// while a world is drawn.
    /// </summary>
    static void DrawFps()
    {
        string text = FpsLine(Raylib.GetFPS(), WorldRenderer.DrawCalls, WorldRenderer.VerticesDrawn, WorldRenderer.Scale);
        const int size = 16;
        int w = Raylib.MeasureText(text, size), x = (Raylib.GetScreenWidth() - w) / 2;
        Raylib.DrawRectangle(x - 8, 0, w + 16, size + 6, new RColor(0, 0, 0, 170));
        Raylib.DrawText(text, x, 3, size, RColor.Lime);
    }

    /// <summary>The read-out's line: the frame rate, and what the world cost only where one was drawn (a menu draws none).</summary>
    public static string FpsLine(int fps, int draws, int vertices, float scale) => draws == 0
        ? $"{fps} FPS"
        : $"{fps} FPS  {draws} draws  {vertices / 1000}k verts  {(int)MathF.Round(scale * 100)}%";

    static void Render()
    {
        renderAt = System.Diagnostics.Stopwatch.GetTimestamp();
        renderBytes = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(UiPainter.ToRay(Background));
        // The interface is laid out first: whether it hides or dims the world decides how this frame's world is drawn.
        var ui = UiSystem.Collect();
        try { DrawWorld?.Invoke(); } catch (Exception e) { Log.Exception(e, "drawing the world"); DrawWorld = null; }
        worldAt = Finished();
        worldBytes = GC.GetAllocatedBytesForCurrentThread();
        if (DrawsInterface) UiPainter.DrawAll(ui);
        interfaceAt = Finished();
        interfaceBytes = GC.GetAllocatedBytesForCurrentThread();
        try { DrawOverlay?.Invoke(); } catch (Exception e) { Log.Exception(e, "drawing the overlay"); }
        if (ShowFps) DrawFps();
        if (Display.CurrentNote is string note)
        {
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            float scale = Canvas.ScaleFor(new Vector2(sw, sh)), size = 22 * MathF.Max(0.6f, scale);
            var tw = Raylib.MeasureTextEx(UiPainter.Regular, note, size, 1);
            // Above what lives at the bottom: a banner (75 high) and the prompts of the keys over it.
            float bottom = sh - 170 * scale;
            Raylib.DrawRectangleRounded(new Rectangle(sw / 2f - tw.X / 2 - 16, bottom - size * 1.6f, tw.X + 32, size * 1.6f), 0.4f, 8, new RColor(0, 0, 0, 190));
            Raylib.DrawTextEx(UiPainter.Regular, note, new Vector2(sw / 2f - tw.X / 2, bottom - size * 1.3f), size, 1, new RColor(255, 186, 48, 255));
        }
        if (pendingScreenshot != null)
        {
            var path = pendingScreenshot;
            pendingScreenshot = null;
            if (Display.PrepareScreenshot(path) is string why) Log.Error($"Screenshot not written: {why}");
            else
            {
                path = Path.GetFullPath(path);
                Rlgl.DrawRenderBatchActive(); // the frame is still in the batch until it is flushed
                var img = Raylib.LoadImageFromScreen();
                if (Raylib.ExportImage(img, path)) Log.Info($"Screenshot written to {path}");
                else Log.Error($"Screenshot could not be written to {path}");
                Raylib.UnloadImage(img);
            }
        }
        overlayAt = Finished();
        Raylib.EndDrawing();
        swapAt = System.Diagnostics.Stopwatch.GetTimestamp();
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
        SamplePad(s);
    }

    static readonly GamepadButton[] padMap =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    };
    static string padName = "";
    static bool padWas;
    // Some drivers report a trigger at 0 (half way on its −1..1 scale) until it is first pulled: until
    // it has been seen let go (−1), it reads as let go.
    static bool leftTriggerSeen, rightTriggerSeen;

    static void SamplePad(InputSample s)
    {
        bool on = Raylib.IsGamepadAvailable(0);
        s.PadConnected = on;
        if (on != padWas)
        {
            padWas = on;
            padName = on ? Raylib.GetGamepadName_(0) ?? "gamepad" : "";
            leftTriggerSeen = rightTriggerSeen = false;
        }
        s.PadName = padName;
        if (!on) return;
        for (int i = 0; i < padMap.Length; i++) s.PadButtons[i] = Raylib.IsGamepadButtonDown(0, padMap[i]);
        s.PadAxes[(int)PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        s.PadAxes[(int)PadAxis.LeftY] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        s.PadAxes[(int)PadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
        s.PadAxes[(int)PadAxis.RightY] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
        s.PadAxes[(int)PadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), ref leftTriggerSeen);
        s.PadAxes[(int)PadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), ref rightTriggerSeen);
    }

    static float Trigger(float raw, ref bool seen)
    {
        if (raw < -0.9f) seen = true;
        return seen ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;
    }
}
