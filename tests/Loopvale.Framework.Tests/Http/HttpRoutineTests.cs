/*
 * Tests HTTP requests from call to callback: success, error statuses, unusable addresses, form
 * posts, and the return of the pooled routine. The constructor builds an entry object with event,
 * pool and HTTP components, and the tests send requests to a LoopbackServer or to files in a
 * temporary folder. Record stores what the callback got, and Answer steps frames until something
 * is stored. An idle count of 1 for HttpRoutine shows that the routine went back to the class
 * pool.
 */
using System.Diagnostics;
using System.Net;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Net;
using VexFrame.Pools;

namespace Loopvale.Framework.Tests.Http;

public sealed class HttpRoutineTests : IDisposable
{
    private readonly LogCapture m_Log;
    private readonly List<(bool HasError, string Value)> m_Answers = new();
    private readonly string m_Folder = Directory.CreateTempSubdirectory("loopvale-http-").FullName;

    public HttpRoutineTests()
    {
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        Log.ConsoleEnabled = false;
        m_Log = new LogCapture();
        // The provider is static, so it is cleared here and in Dispose to keep one test's device
        // facts out of the next.
        HttpRoutine.DeviceInfoProvider = null!;
        var entry = new SceneObject("Entry");
        // The object stays inactive while the components are added, so all of them are attached by
        // the time it becomes active and the first step runs.
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        entry.AddComponent<PoolComponent>();
        entry.AddComponent<HttpComponent>();
        entry.SetActive(true);
        EngineLoop.Step(1f / 60f);
        // The pool's complaint about its missing scene source is not ours.
        m_Log.Clear();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        HttpRoutine.DeviceInfoProvider = null!;
        Directory.Delete(m_Folder, recursive: true);
    }

    private static HttpComponent Http => GameEntry.Http!;

    private static ClassObjectPool ClassPool => GameEntry.Pool!.PoolManager.ClassObjectPool;

    // The arguments object is reused by the routine, so the callback copies what it needs.
    private void Record(HttpCallBackArgs args) => m_Answers.Add((args.HasError, args.Value));

    /// <summary>Steps frames, with short real sleeps for the thread-pool work, until an answer arrived; a few seconds at most.</summary>
    private (bool HasError, string Value) Answer()
    {
        var clock = Stopwatch.StartNew();
        // Callers clear m_Answers between requests; a leftover entry would end this loop at once
        // and pass for the new answer.
        while (m_Answers.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            EngineLoop.Step(1f / 60f);
            Thread.Sleep(2);
        }
        // Fails on an empty list after the timeout as well as on a second answer.
        return Assert.Single(m_Answers);
    }

    [Fact]
    public void A_get_hands_the_body_to_the_callback_in_a_later_frame_and_returns_the_routine_to_the_pool()
    {
        using var server = new LoopbackServer(_ => (200, "OK", "RefreshCount:3,Ünïcode:你好"));

        Http.GetUrl(server.Url("/CloudParameter.txt"), Record);
        // No frame has been stepped yet, so an entry here would mean that the callback ran inside
        // GetUrl.
        Assert.Empty(m_Answers);

        Assert.Equal((false, "RefreshCount:3,Ünïcode:你好"), Answer());
        var request = Assert.Single(server.Received);
        Assert.Equal(("GET", "/CloudParameter.txt"), (request.Method, request.Path));
        Assert.Equal(1, ClassPool.IdleCount(typeof(HttpRoutine)));

        // The pooled routine serves the next request.
        m_Answers.Clear();
        Http.GetUrl(server.Url("/again"), Record);
        Assert.Equal((false, "RefreshCount:3,Ünïcode:你好"), Answer());
        // Still 1: had the second request created another routine, two would now be idle.
        Assert.Equal(1, ClassPool.IdleCount(typeof(HttpRoutine)));
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(503, "Service Unavailable")]
    public void An_error_status_is_an_error_with_the_status_text(int status, string reason)
    {
        using var server = new LoopbackServer(_ => (status, reason, "the body is not passed on"));

        Http.GetUrl(server.Url("/CloudParameter.txt"), Record);

        // The value is built from the status line, for example "HTTP 404 Not Found"; the body the
        // server sent is left out.
        Assert.Equal((true, $"HTTP {status} {reason}"), Answer());
        Assert.Equal(1, ClassPool.IdleCount(typeof(HttpRoutine)));
    }

    [Fact]
    public void A_refused_connection_is_an_error_with_the_network_message()
    {
        var port = LoopbackServer.ClosedPort();

        Http.GetUrl($"http://127.0.0.1:{port}/CloudParameter.txt", Record);

        var (hasError, value) = Answer();
        Assert.True(hasError);
        Assert.Contains("refused", value, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(1, ClassPool.IdleCount(typeof(HttpRoutine)));
    }

    [Fact]
    public void A_file_url_is_read_like_a_fetch()
    {
        var path = Path.Combine(m_Folder, "CloudParameter.txt");
        File.WriteAllText(path, "SwitchNum:5");

        Http.GetUrl(new Uri(path).AbsoluteUri, Record);
        Assert.Empty(m_Answers);

        Assert.Equal((false, "SwitchNum:5"), Answer());
    }

    [Fact]
    public void Unusable_addresses_answer_with_a_clear_error()
    {
        // The "absent" folder is never created, so the directory is missing as well as the file,
        // and the answer must still be the plain file error.
        var missing = Path.Combine(m_Folder, "absent", "CloudParameter.txt");
        var cases = new (string Url, string Error)[]
        {
            (new Uri(missing).AbsoluteUri, $"File not found: {missing}"),
            ("not a url", "Invalid URL \"not a url\"."),
            ("ftp://example.com/CloudParameter.txt", "Unsupported URL scheme \"ftp\"."),
        };
        foreach (var (url, error) in cases)
        {
            m_Answers.Clear();
            Http.GetUrl(url, Record);
            Assert.Equal((true, error), Answer());
        }
        // Three failures in a row leave one idle routine, so the error paths return it too.
        Assert.Equal(1, ClassPool.IdleCount(typeof(HttpRoutine)));
    }

    [Fact]
    public void A_form_post_sends_the_entries_with_the_device_facts_and_returns_the_map()
    {
        using var server = new LoopbackServer(r => (200, "OK", "posted " + r.Body.Length));
        HttpRoutine.DeviceInfoProvider = () => ("device-42", "Desk Model");
        // The form comes from the pool because PostUrl takes it over: it is cleared and given
        // back, so a caller must not use it after posting.
        var form = GameEntry.Pool!.DequeueClassObject<Dictionary<string, string>>();
        form["level"] = "3";
        // The space, "&" and "=" would break the field apart if the value were sent without
        // encoding.
        form["name"] = "a b&c=d";

        Http.PostUrl(server.Url("/save"), Record, form);

        var (hasError, value) = Answer();
        Assert.False(hasError);
        Assert.StartsWith("posted ", value);
        var request = Assert.Single(server.Received);
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        // Splitting comes before decoding, so an encoded "&" or "=" inside a value is not taken
        // for a separator.
        var fields = request.Body.Split('&')
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));
        Assert.Equal(new Dictionary<string, string>
        {
            ["level"] = "3",
            ["name"] = "a b&c=d",
            ["deviceIdentifier"] = "device-42",
            ["deviceModel"] = "Desk Model",
        }, fields);
        Assert.Empty(form);
        // The same instance comes out again, which shows that the map was returned and not just
        // emptied.
        Assert.Same(form, GameEntry.Pool.DequeueClassObject<Dictionary<string, string>>());
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void Without_a_device_hook_the_device_facts_are_empty()
    {
        // The server echoes the request body, so the answer shows the encoded form itself.
        using var server = new LoopbackServer(r => (200, "OK", r.Body));
        var form = GameEntry.Pool!.DequeueClassObject<Dictionary<string, string>>();

        Http.PostUrl(server.Url("/save"), Record, form);

        Assert.Equal((false, "deviceIdentifier=&deviceModel="), Answer());
    }

    [Fact]
    public void A_busy_routine_drops_a_second_request_without_calling_back()
    {
        var path = Path.Combine(m_Folder, "p.txt");
        File.WriteAllText(path, "x");
        var dropped = 0;
        // Taken from the pool directly so that both requests reach the same instance.
        var routine = GameEntry.Pool!.DequeueClassObject<HttpRoutine>();

        routine.GetUrl(new Uri(path).AbsoluteUri, Record);
        Assert.True(routine.IsBusy);
        // No frame has passed since the first request, so the routine is still busy and ignores
        // this one.
        routine.GetUrl(new Uri(path).AbsoluteUri, _ => dropped++);

        Assert.Equal((false, "x"), Answer());
        // Extra frames give a wrongly queued second request time to show up.
        EngineLoop.Run(5);
        Assert.Equal(0, dropped);
        Assert.False(routine.IsBusy);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_routine_still_goes_back()
    {
        var path = Path.Combine(m_Folder, "p.txt");
        File.WriteAllText(path, "x");

        Http.GetUrl(new Uri(path).AbsoluteUri, args =>
        {
            // Recorded before the throw, since Answer waits for this entry.
            Record(args);
            throw new InvalidOperationException("listener bug");
        });

        Answer();
        Assert.Contains(m_Log.Errors, e => e.Contains("listener bug"));
        Assert.Equal(1, ClassPool.IdleCount(typeof(HttpRoutine)));
    }
}
