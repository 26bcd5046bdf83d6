using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Platform.StandIns;

namespace Loopvale.Game.Platform;

/// <summary>Wraps the social SDK, which is only activated.</summary>
public class FaceBookContorl : SDKBase
{
    private readonly LocalSocialService m_Service;

    /// <summary>A control over the social service of this run.</summary>
    public FaceBookContorl()
        : this(LocalSocialService.Current)
    {
    }

    internal FaceBookContorl(LocalSocialService service)
    {
        m_Service = service;
    }

    /// <inheritdoc />
    public override void Initialize(bool isRelease)
    {
        if (m_Service.IsInitialized)
        {
            m_Service.ActivateApp();
        }
        else
        {
            m_Service.Init(InitCallback, OnHideUnity);
        }
    }

    /// <summary>Does nothing: the social SDK gets no events.</summary>
    public void PostEvent(string logEventName)
    {
    }

    /// <summary>Does nothing: the social SDK gets no events.</summary>
    public void PostEvent(string logEventName, string eventParameterName, string eventParameterDescription)
    {
    }

    private void InitCallback()
    {
        if (m_Service.IsInitialized)
        {
            m_Service.ActivateApp();
        }
        else
        {
            Log.Error("Failed to Initialize the Facebook SDK");
        }
    }

    private static void OnHideUnity(bool isGameShown)
    {
    }
}
