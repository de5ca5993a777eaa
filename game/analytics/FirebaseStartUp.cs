using SmallCity.Platform;
using SmallCity.Platform.Analytics;

namespace SmallCity.Game;

/// <summary>Starts the analytics back-end: checks its dependencies and reports that the game is running.</summary>
public class FirebaseStartUp : Component
{
    /// <summary>Set on a worker thread once the back-end reports its dependencies available.</summary>
    public volatile BackendApp? app;
    /// <summary>The check's continuation, for whoever needs to wait for it.</summary>
    public Task? startUp;

    protected override void OnFirstFrame()
    {
        // A continuation that comes after the process state was reset belongs to a run that is over.
        int run = ProcessState.Generation;
        startUp = AnalyticsBackend.CheckAndFixDependencies().ContinueWith(task => ProcessState.WriteIfCurrent(run, () =>
        {
            AnalyticsBackend.SetCollectionEnabled(true);
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.NotAvailable;
            if (status == DependencyStatus.Available) app = AnalyticsBackend.DefaultApp;
            else Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
        }), TaskScheduler.Default);
        AnalyticsBackend.SendEvent("Progress", new EventParameter("percent", 0.0));
    }
}
