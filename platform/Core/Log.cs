using System.Text;

namespace SmallCity.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log: every line goes to the console and to log.txt in the data folder, with the
/// frame number and the level. Texts the game's behaviour depends on are written exactly as given.
/// </summary>
public static class Log
{
    static StreamWriter? file;
    static readonly object gate = new();
    static readonly List<(LogLevel level, string text)> recent = new();
    public static bool ToConsole = true;
    /// <summary>Lowest level written to the console; the file gets every line.</summary>
    public static LogLevel ConsoleLevel = LogLevel.Info;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string where) =>
        Write(LogLevel.Error, $"{e.GetType().Name} in {where}: {e.Message}\n{e.StackTrace}");

    /// <summary>Starts (or restarts) log.txt in <paramref name="folder"/>; the previous run's log is kept as log.prev.txt.</summary>
    public static void OpenFile(string folder)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(folder);
                var path = System.IO.Path.Combine(folder, "log.txt");
                if (File.Exists(path)) File.Copy(path, System.IO.Path.Combine(folder, "log.prev.txt"), true);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log.txt cannot be written in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    static void Write(LogLevel level, string text)
    {
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string line = $"[{GameTime.Frame}] {tag}: {text}";
        lock (gate)
        {
            recent.Add((level, text));
            if (recent.Count > 2000) recent.RemoveRange(0, 1000);
            if (ToConsole && level >= ConsoleLevel) Console.WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { }
        }
    }

    /// <summary>The texts logged lately, oldest first; for tests and the on-screen console.</summary>
    public static IReadOnlyList<(LogLevel level, string text)> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public static bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
            foreach (var (l, t) in recent) if (t == text && (level == null || level == l)) return true;
        return false;
    }

    internal static void ClearRecent() { lock (gate) recent.Clear(); }
}
