using SmallCity.Platform;
using SmallCity.Platform.Analytics;

namespace SmallCity.Game;

/// <summary>Starts the progression analytics and sends the back-end's level-up event for the level flows.</summary>
public class AnalyticLogs : Component
{
    public static AnalyticLogs? instance;

    protected override void OnCreated()
    {
        if (!Live.Is(instance)) instance = this;
        ProgressionAnalytics.Initialize();
    }

    public void LogLevelUpEvent(int level, string character)
    {
        AnalyticsBackend.SendEvent(AnalyticsBackend.EventLevelUp,
            new EventParameter(AnalyticsBackend.ParameterLevel, level),
            new EventParameter("Scene", character));
    }
}

/// <summary>Starts the analytics back-end: checks its dependencies and reports that the game is running.</summary>
public class FirebaseStartUp : Component
{
    /// <summary>Set on a worker thread once the back-end reports its dependencies available.</summary>
    public volatile BackendApp? app;
    /// <summary>The check's continuation, for whoever needs to wait for it.</summary>
    public Task? startUp;

    protected override void OnFirstFrame()
    {
        startUp = AnalyticsBackend.CheckAndFixDependencies().ContinueWith(task =>
        {
            AnalyticsBackend.SetCollectionEnabled(true);
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.NotAvailable;
            if (status == DependencyStatus.Available) app = AnalyticsBackend.DefaultApp;
            else Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
        }, TaskScheduler.Default);
        AnalyticsBackend.SendEvent("Progress", new EventParameter("percent", 0.0));
    }
}
