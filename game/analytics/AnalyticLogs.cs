// game/analytics: the analytics events, each component in the file named after it (AnalyticLogs.cs, FirebaseStartUp.cs).
using SmallCity.Platform;
using SmallCity.Platform.Analytics;

namespace SmallCity.Game;

/// <summary>Starts the progression analytics and sends the back-end's level-up event for the level flows.</summary>
public class AnalyticLogs : Component
{
    static AnalyticLogs? registered;
    public static AnalyticLogs? instance => Live.Get(registered);

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
        ProgressionAnalytics.Initialize();
    }

    public void LogLevelUpEvent(int level, string character)
    {
        AnalyticsBackend.SendEvent(AnalyticsBackend.EventLevelUp,
            new EventParameter(AnalyticsBackend.ParameterLevel, level),
            new EventParameter("Scene", character));
    }
}
