using Loopvale.Game.Platform.StandIns;
namespace Loopvale.Game.Platform;

/// <summary>Wraps the attribution service, which is only connected: at start and on every resume.</summary>
public class TenjinContorl : SDKBase
{
    /// <summary>A control with the API key of <see cref="PlatformSettings"/>.</summary>
    public TenjinContorl()
    {
        API_KEY = PlatformSettings.Current.AttributionApiKey;
    }

    /// <summary>The attribution service's API key.</summary>
    public string API_KEY { get; set; }

    /// <inheritdoc />
    public override void Initialize(bool isRelease) => Connect();

    /// <inheritdoc />
    public override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus)
        {
            Connect();
        }
    }

    private void Connect() => LocalAttributionService.GetInstance(API_KEY).Connect();
}
