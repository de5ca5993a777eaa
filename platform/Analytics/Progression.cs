/*
 * Initialize raises a shared counter that gates SendProgression: at zero an event is dropped with
 * a warning, above zero its fields are written through AnalyticsFile.
 */
namespace SmallCity.Platform.Analytics;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>
/// Our stand-in for the progression-analytics service: once started, it records progression
/// events (a status and up to three strings) as lines of analytics.jsonl.
/// </summary>
public static class ProgressionAnalytics
{
    public const string Name = "Progression analytics";
    static int initializations;

    /// <summary>
    /// Registered once, on first use of the class; after a reset, events are dropped until
    /// Initialize runs again.
    /// </summary>
    static ProgressionAnalytics() => ProcessState.OnReset(() => Interlocked.Exchange(ref initializations, 0));

    public static int Initializations => Volatile.Read(ref initializations);
    public static bool IsInitialized => Initializations > 0;

    public static void Initialize()
    {
        // The atomic increment lets just one of several concurrent callers see 1 and log the
        // start.
        if (Interlocked.Increment(ref initializations) == 1) Log.Info($"{Name}: started");
        else Log.Info($"{Name}: already started");
    }

    public static void SendProgression(ProgressionStatus status, string first, string? second = null, string? third = null)
    {
        if (!IsInitialized)
        {
            Log.Warning($"{Name}: event {status} \"{first}\" dropped: the service has not been started");
            return;
        }
        // Nulls are left out but empty strings stay: "a", null, "c" becomes ["a", "c"].
        var strings = new[] { first, second, third }.Where(s => s != null).ToArray();
        AnalyticsFile.Append(w =>
        {
            w.WriteString("service", "progression");
            w.WriteString("status", status.ToString().ToLowerInvariant());
            w.WriteStartArray("strings");
            foreach (var s in strings) w.WriteStringValue(s);
            w.WriteEndArray();
        });
    }
}
