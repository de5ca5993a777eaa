namespace SmallCity.Platform;

/// <summary>A text being revealed one character at a time; <see cref="Completed"/> fires once it is all shown.</summary>
public sealed class TextWriterHandle
{
    internal readonly Text target;
    internal readonly string full;
    internal readonly float secondsPerCharacter;
    internal readonly bool invisibleCharacters;
    internal readonly bool realTime;
    internal float elapsed;
    // Made when something listens: a conversation's lines, written one after another, wait on IsDone instead.
    internal Signal? completed;
    public Signal Completed => completed ??= new();
    public bool IsDone { get; internal set; }
    public bool IsRemoved { get; internal set; }
    public string FullText => full;

    internal TextWriterHandle(Text target, string text, float spc, bool invisible, bool realTime)
    {
        this.target = target; full = text; secondsPerCharacter = spc; invisibleCharacters = invisible; this.realTime = realTime;
    }

    /// <summary>Shows the whole text now; the completion fires on the next update.</summary>
    public void Finish() => elapsed = float.MaxValue;
}

/// <summary>
/// Reveals strings into UI texts at a number of seconds per character. Characters not yet revealed
/// either keep their place, invisible, or are not there at all. A writer can replace the one already
/// running on the same text. Writers advance once a frame, in real time unless asked otherwise, so a
/// paused game still finishes typing what it shows.
/// </summary>
public static class Typewriter
{
    static readonly List<TextWriterHandle> writers = new();

    public static TextWriterHandle Write(Text text, string content, float secondsPerCharacter,
                                         bool invisibleCharacters = true, bool removeWriterBeforeAdd = true, bool realTime = true)
    {
        if (removeWriterBeforeAdd) Remove(text);
        var w = new TextWriterHandle(text, content ?? "", Math.Max(0, secondsPerCharacter), invisibleCharacters, realTime);
        writers.Add(w);
        Show(w, 0);
        return w;
    }

    /// <summary>Stops every writer on <paramref name="text"/>; the text keeps what it shows.</summary>
    public static void Remove(Text text)
    {
        for (int i = writers.Count - 1; i >= 0; i--)
            if (writers[i].target == text) { writers[i].IsRemoved = true; writers.RemoveAt(i); }
    }

    public static bool IsWriting(Text text)
    {
        foreach (var w in writers) if (w.target == text) return true;
        return false;
    }

    static void Show(TextWriterHandle w, int count)
    {
        var t = w.target;
        if (w.invisibleCharacters) { t.text = w.full; t.visibleCharacters = count >= w.full.Length ? -1 : count; }
        else { t.text = w.full[..Math.Min(count, w.full.Length)]; t.visibleCharacters = -1; }
    }

    static void Update()
    {
        for (int i = 0; i < writers.Count; i++)
        {
            var w = writers[i];
            if (w.target.IsDestroyed) { w.IsRemoved = true; writers.RemoveAt(i--); continue; }
            w.elapsed += w.realTime ? GameTime.UnscaledDelta : GameTime.Delta;
            int count = w.secondsPerCharacter <= 0 ? w.full.Length : (int)Math.Min(w.full.Length, w.elapsed / w.secondsPerCharacter);
            Show(w, count);
            if (count >= w.full.Length)
            {
                writers.RemoveAt(i--);
                w.IsDone = true;
                w.completed?.Invoke();
            }
        }
    }

    [ConnectsToEngine]
    internal static void Install()
    {
        if (!Engine.FrameSystems.Contains(update)) Engine.FrameSystems.Add(update);
    }

    static readonly Action update = Update;

    static Typewriter() => ProcessState.OnReset(Reset);
    internal static void Reset() => writers.Clear();
}
