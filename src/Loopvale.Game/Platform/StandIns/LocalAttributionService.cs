using Loopvale.Engine.Diagnostics;

namespace Loopvale.Game.Platform.StandIns;

/// <summary>The desktop stand-in for the attribution service: one instance per API key that connects and logs it.</summary>
public sealed class LocalAttributionService
{
    private static readonly Dictionary<string, LocalAttributionService> s_Instances = new(StringComparer.Ordinal);

    private LocalAttributionService()
    {
    }

    /// <summary>How often this instance connected.</summary>
    public int ConnectCount { get; private set; }

    /// <summary>The instance for an API key (made on first use).</summary>
    public static LocalAttributionService GetInstance(string apiKey)
    {
        ArgumentNullException.ThrowIfNull(apiKey);
        if (!s_Instances.TryGetValue(apiKey, out var instance))
        {
            instance = new LocalAttributionService();
            s_Instances[apiKey] = instance;
        }
        return instance;
    }

    /// <summary>Forgets every instance.</summary>
    internal static void ResetForTests() => s_Instances.Clear();

    /// <summary>Connects (records an app open); the key is never logged.</summary>
    public void Connect()
    {
        ConnectCount++;
        Log.Info("Attribution: connected.");
    }
}
