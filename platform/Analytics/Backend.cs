// The two analytics services: the app backend and its events (this file: BackendApp,
// AnalyticsBackend), the progression service (Progression) and the analytics.jsonl file both
// append to (AnalyticsFile).
using System.Text.Json;

namespace SmallCity.Platform.Analytics;

public enum DependencyStatus { Available, NotAvailable }

/// <summary>The back-end's default app, there once its dependencies are known to be available.</summary>
public sealed class BackendApp
{
    public string Name { get; } = "default";
}

/// <summary>A named, typed parameter of a back-end event: a whole number, a double or a string.</summary>
public readonly struct EventParameter
{
    public string Name { get; }
    public object Value { get; }
    public EventParameter(string name, long value) { Name = name; Value = value; }
    public EventParameter(string name, double value) { Name = name; Value = value; }
    public EventParameter(string name, string value) { Name = name; Value = value ?? ""; }
}

/// <summary>
/// Our stand-in for the analytics back-end: a dependency check that completes on a worker thread,
/// a collection switch, and named events with typed parameters, recorded as lines of
/// analytics.jsonl. The check's answer is a setting: analytics.json in the data folder with
/// {"dependencies": "not available"} makes it fail (anything unreadable counts as available, with a warning).
/// </summary>
public static class AnalyticsBackend
{
    public const string Name = "Analytics back-end";
    public const string SettingsFile = "analytics.json";
    /// <summary>The back-end's own names for the level-up event and its level parameter.</summary>
    public const string EventLevelUp = "level_up", ParameterLevel = "level";

    static volatile bool collectionEnabled = true;
    static volatile BackendApp? app;

    static AnalyticsBackend() => ProcessState.OnReset(() => { collectionEnabled = true; app = null; });

    public static bool CollectionEnabled => collectionEnabled;
    /// <summary>Events sent while collection is off are dropped.</summary>
    public static void SetCollectionEnabled(bool enabled) => collectionEnabled = enabled;

    /// <summary>The default app, or none until a check has found the dependencies available.</summary>
    public static BackendApp? DefaultApp => app;

    /// <summary>Checks (and would repair) what the back-end needs; completes on a worker thread.</summary>
    /// <remarks>A check still under way when the process state is reset reads nothing, logs nothing and leaves no app: its answer is for a run that is over.</remarks>
    public static Task<DependencyStatus> CheckAndFixDependencies()
    {
        var folder = DataFolder.Path;
        int run = ProcessState.Generation;
        return Task.Run(async () =>
        {
            await Task.Delay(20).ConfigureAwait(false);
            var status = DependencyStatus.Available;
            ProcessState.WriteIfCurrent(run, () =>
            {
                status = ReadSetting(Path.Combine(folder, SettingsFile));
                if (status == DependencyStatus.Available) app ??= new BackendApp();
            });
            return status;
        });
    }

    static DependencyStatus ReadSetting(string path)
    {
        try
        {
            if (!DataFolder.TryRead(path, out var bytes, out var problem))
            {
                if (problem != null) Log.Warning($"{SettingsFile} {problem}; the back-end counts as available");
                return DependencyStatus.Available;
            }
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.String)
            {
                switch (d.GetString())
                {
                    case "available": return DependencyStatus.Available;
                    case "not available": return DependencyStatus.NotAvailable;
                }
            }
            Log.Warning($"{SettingsFile}: \"dependencies\" must be \"available\" or \"not available\"; the back-end counts as available");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"{SettingsFile} could not be read ({e.Message}); the back-end counts as available");
        }
        return DependencyStatus.Available;
    }

    public static void SendEvent(string name, params EventParameter[] parameters)
    {
        if (!collectionEnabled) return;
        AnalyticsFile.Append(w =>
        {
            w.WriteString("service", "backend");
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                switch (p.Value)
                {
                    case long l: w.WriteNumber(p.Name, l); break;
                    case double d: AnalyticsFile.WriteDouble(w, p.Name, d); break;
                    default: w.WriteString(p.Name, p.Value as string ?? ""); break;
                }
            }
            w.WriteEndObject();
        });
    }
}
