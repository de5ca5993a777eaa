using System.Globalization;
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// What the player wants of the window: fullscreen, vertical sync, its size and place; the host
/// keys F11 and Alt+Enter (fullscreen) and F12 (a screenshot into the data folder's screenshots/);
/// and a short note on screen ("Screenshot saved …"). The window host applies it every frame;
/// headless it is only kept, so a run without a window takes the same settings.
/// </summary>
public static class Display
{
    public static bool Fullscreen;
    public static bool VSync = true;
    /// <summary>The window's size and place on the desktop while it is a window; none until known.</summary>
    public static Vector2? WindowSize, WindowPosition;

    /// <summary>The window's settings changed from inside the game (F11, the window moved or resized): the game saves them.</summary>
    public static event Action? Changed;

    /// <summary>Set by the window host: saves this frame as a PNG at the path, after the frame is drawn.</summary>
    public static Action<string>? ScreenshotWriter;

    public static string? Note { get; private set; }
    static double noteUntil;

    /// <summary>Shows <paramref name="text"/> at the bottom of the screen for a few seconds of real time.</summary>
    public static void ShowNote(string text, double seconds = 3)
    {
        Note = text;
        noteUntil = GameTime.UnscaledSince + seconds;
    }

    /// <summary>The note to draw now, or none once its time is up.</summary>
    public static string? CurrentNote => Note != null && GameTime.UnscaledSince < noteUntil ? Note : null;

    public static void ToggleFullscreen()
    {
        Fullscreen = !Fullscreen;
        Log.Info(Fullscreen ? "Fullscreen" : "Windowed");
        Changed?.Invoke();
    }

    /// <summary>The window host tells of a size or place the player gave the window.</summary>
    public static void WindowMoved(Vector2 size, Vector2 position)
    {
        if (WindowSize == size && WindowPosition == position) return;
        WindowSize = size;
        WindowPosition = position;
        Changed?.Invoke();
    }

    /// <summary>Saves the next drawn frame into screenshots/ of the data folder, named by the time; the path, or none without a window.</summary>
    public static string? TakeScreenshot()
    {
        if (ScreenshotWriter == null)
        {
            Log.Warning("Screenshots need the game window; none was taken");
            return null;
        }
        var folder = System.IO.Path.Combine(DataFolder.Path, "screenshots");
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(folder, $"SmallCity-{stamp}.png");
        if (PrepareScreenshot(path) is string why)
        {
            Log.Warning($"Screenshot not taken: {why}");
            ShowNote("Screenshot not taken: " + why);
            return null;
        }
        ScreenshotWriter(path);
        ShowNote($"Screenshot saved: screenshots/{System.IO.Path.GetFileName(path)}");
        return path;
    }

    /// <summary>
    /// Makes the folder a screenshot goes into; why the picture cannot be written at
    /// <paramref name="path"/> (a file where the folder should be, a pipe where the picture goes), or
    /// null. Writing into a pipe would wait for ever, so such a path is never opened.
    /// </summary>
    public static string? PrepareScreenshot(string path)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                var dirKind = DataFolder.KindOf(dir);
                if (dirKind == FileKind.Regular) return $"{dir} is a file, not a folder";
                if (dirKind != FileKind.Folder && dirKind != FileKind.Missing) return $"{dir} {DataFolder.Describe(dirKind)}";
                Directory.CreateDirectory(dir);
            }
            var kind = DataFolder.KindOf(full);
            return kind is FileKind.Missing or FileKind.Regular ? null : $"{full} {DataFolder.Describe(kind)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{path} cannot be written ({e.Message})";
        }
    }

    /// <summary>The host keys, read from the frame's own input so a play script can press them too.</summary>
    static void HostKeys()
    {
        bool alt = Input.Raw.GetKey(Key.LeftAlt);
        if (Input.Raw.GetKeyDown(Key.F11) || (alt && Input.Raw.GetKeyDown(Key.Enter))) ToggleFullscreen();
        if (Input.Raw.GetKeyDown(Key.F12)) TakeScreenshot();
    }

    static readonly Action hostKeys = HostKeys;

    [ConnectsToEngine]
    internal static void Install()
    {
        if (!Engine.FrameSystems.Contains(hostKeys)) Engine.FrameSystems.Add(hostKeys);
    }

    static Display() => ProcessState.OnReset(Reset);
    internal static void Reset()
    {
        Fullscreen = false; VSync = true;
        WindowSize = WindowPosition = null;
        Changed = null;
        ScreenshotWriter = null;
        Note = null; noteUntil = 0;
    }
}
