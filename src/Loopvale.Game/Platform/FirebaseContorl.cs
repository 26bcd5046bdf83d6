using System.Globalization;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Platform.StandIns;

namespace Loopvale.Game.Platform;

/// <summary>
/// Wraps the analytics service. Events are dropped without a word until the service reports ready.
/// </summary>
public class FirebaseContorl : SDKBase
{
    private readonly LocalAnalytics m_Analytics;

    /// <summary>A control over the analytics service of this run.</summary>
    public FirebaseContorl()
        : this(LocalAnalytics.Current)
    {
    }

    internal FirebaseContorl(LocalAnalytics analytics)
    {
        m_Analytics = analytics;
    }

    /// <summary>The analytics service is ready.</summary>
    public bool isInitSucceed { get; private set; }

    /// <inheritdoc />
    public override void Initialize(bool isRelease)
    {
        m_Analytics.CheckAndFixDependencies(status =>
        {
            if (status == LocalAnalytics.StatusAvailable)
            {
                OnInitSucceed();
            }
            else
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            }
        });
    }

    /// <summary>Switches collection on, sets the standard user facts and logs the login.</summary>
    public void OnInitSucceed()
    {
        m_Analytics.SetAnalyticsCollectionEnabled(true);
        m_Analytics.SetUserProperty(LocalAnalytics.UserPropertySignUpMethod, "Google");
        m_Analytics.SetUserId(DeviceUtil.DeviceIdentifier);
        m_Analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        m_Analytics.LogEvent(LocalAnalytics.EventLogin);
        isInitSucceed = true;
        Log.Info("firebase 初始化成功");
    }

    /// <summary>Posts an event without parameters, once the service is ready.</summary>
    public void PostEvent(string logEventName)
    {
        if (!isInitSucceed)
        {
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Firebase 打点: {0}", logEventName));
        m_Analytics.LogEvent(logEventName);
    }

    /// <summary>Posts an event with one parameter (name and value), once the service is ready.</summary>
    public void PostEvent(string logEventName, string eventParameterName, string eventParameterDescription)
    {
        if (!isInitSucceed)
        {
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Firebase 打点: {0}  {1}  {2}", logEventName, eventParameterName, eventParameterDescription));
        m_Analytics.LogEvent(logEventName, new Dictionary<string, string>(StringComparer.Ordinal) { [eventParameterName] = eventParameterDescription });
    }
}
