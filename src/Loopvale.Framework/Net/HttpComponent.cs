using VexFrame.Core;
namespace VexFrame.Net;

/// <summary>
/// Simple text requests: a GET or a form POST whose body (or error text) is handed to one callback on the
/// main thread. Each request runs as a timed routine on this component.
/// </summary>
public class HttpComponent : VexBaseComponent
{
    /// <summary>The account service address (set in the scene).</summary>
    public string m_WebAccountUrl = "";

    /// <summary>The account service address used while <see cref="m_IsTest"/> is set.</summary>
    public string m_TestWebAccountUrl = "";

    /// <summary>Use the test address.</summary>
    public bool m_IsTest;

    private HttpManager? m_HttpManager;

    /// <summary>The request sender; exists once the component has woken.</summary>
    public HttpManager HttpManager =>
        m_HttpManager ?? throw new InvalidOperationException("HttpComponent is used before it woke.");

    /// <summary>The account service address in use.</summary>
    public string RealWebUrl => m_IsTest ? m_TestWebAccountUrl : m_WebAccountUrl;

    /// <inheritdoc />
    protected override void OnAwake()
    {
        base.OnAwake();
        m_HttpManager = new HttpManager();
    }

    /// <summary>Starts a GET; <paramref name="callBack"/> gets the body or the error text.</summary>
    public void GetUrl(string url, HttpSendDataCallBack? callBack) => HttpManager.GetUrl(url, callBack);

    /// <summary>Starts a form POST of <paramref name="dic"/>'s entries (the map goes back to the class-object pool).</summary>
    public void PostUrl(string url, HttpSendDataCallBack? callBack, Dictionary<string, string>? dic = null) =>
        HttpManager.PostUrl(url, callBack, dic);

    /// <summary>Nothing to release: requests in flight end with the routines of this component.</summary>
    public override void Shutdown()
    {
    }
}
