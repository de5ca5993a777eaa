using System.Text;

namespace SmallCity.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log: every line goes to log.txt in the data folder, with the frame number and the
/// level; warnings and errors also go to the console (on stderr, so a player's terminal shows what
/// went wrong and nothing else), every line with --verbose. Texts the game's behaviour depends on are written exactly as given.
/// Control characters are written escaped (a newline as \n), so one message is always one line and
/// text from outside (a key in prefs.json, a message in ads.json, a script line) cannot forge another.
/// </summary>
public static class Log
{
    static StreamWriter? file;
    static readonly object gate = new();
    static readonly List<(LogLevel level, string text)> recent = new();
    public static bool ToConsole = true;
    /// <summary>Lowest level written to the console; the file gets every line.</summary>
    public static LogLevel ConsoleLevel = LogLevel.Warning;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An exception as one line, then its stack on indented lines of its own.</summary>
    public static void Exception(Exception e, string where) =>
        Write(LogLevel.Error, $"{e.GetType().Name} in {where}: {e.Message}", e.StackTrace);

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
                var prev = System.IO.Path.Combine(folder, "log.prev.txt");
                // Opening a pipe or a device named log.txt would wait, or write for ever: only files are used.
                foreach (var f in new[] { path, prev })
                    if (DataFolder.KindOf(f) is not (FileKind.Missing or FileKind.Regular) and var kind)
                    {
                        Console.Error.WriteLine($"{f} {DataFolder.Describe(kind)}; the log goes to the console only");
                        return;
                    }
                if (File.Exists(path)) File.Copy(path, prev, true);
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

    static void Write(LogLevel level, string text, string? stack = null)
    {
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        text = Shorten(Escape(text));
        if (!string.IsNullOrEmpty(stack))
            text += "\n" + string.Join('\n', stack.Split('\n').Select(l => "    " + Escape(l.TrimEnd('\r').TrimStart())));
        string line = $"[{GameTime.Frame}] {tag}: {text}";
        lock (gate)
        {
            recent.Add((level, text));
            if (recent.Count > 2000) recent.RemoveRange(0, 1000);
            if (ToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { }
        }
    }

    /// <summary>The longest message a log line holds; text from outside (an ad's message in ads.json) can be any length.</summary>
    public const int MaxMessage = 2000;

    static string Shorten(string text)
    {
        if (text.Length <= MaxMessage) return text;
        int keep = char.IsHighSurrogate(text[MaxMessage - 1]) ? MaxMessage - 1 : MaxMessage;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{text.AsSpan(0, keep)}… (cut: {text.Length:N0} characters in all)");
    }

    /// <summary>
    /// <paramref name="text"/> with control characters (and the Unicode line and paragraph
    /// separators) written as escapes: \n, \r, \t, else \u followed by four hex digits.
    /// </summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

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
