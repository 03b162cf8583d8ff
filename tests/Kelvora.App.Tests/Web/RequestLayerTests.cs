/*
 * Runs the app's web request components against a scripted local server and checks what their
 * callbacks, the log and the server saw. The usual path is to create a LoopbackServer and an
 * AppSandbox on its address, assign callbacks on a component taken from WebRequestManager, start a
 * request, and step the sandbox until the expected effect appears. The server works on its own
 * tasks meanwhile, so results are asserted only after such a wait. Other tests look at the shared
 * host object: its identity, its components, and what happens to running tasks when it is
 * destroyed or a scene loads.
 */
using Kelvora.App;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Web;

using Log = Kelvora.Engine.Platform.Log;

public class RequestLayerTests
{
    /// <summary>
    /// The last column is the text the chosen callback must receive: the body on success, the
    /// status line on an error status. The row with status 200 and an empty body is the special
    /// one: it goes to the failure callback with an empty message.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"a\":1}", true, "{\"a\":1}")]
    [InlineData(401, "{\"token\":\"\"}", false, "HTTP/1.1 401 Unauthorized")]
    [InlineData(500, "", false, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(500, "<html>Internal error</html>", false, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(200, "", false, "")]
    [InlineData(404, "", false, "HTTP/1.1 404 Not Found")]
    public void A_non_empty_answer_with_a_success_status_is_a_success_and_any_other_a_failure(int status, string body, bool succeeds, string delivered)
    {
        // Disposal runs in reverse order of declaration, so the log capture and the sandbox end
        // before the server they were talking to.
        using var server = new LoopbackServer(_ => new ScriptedAnswer(status, body));
        using var app = new AppSandbox(server.BaseUrl);
        using var log = Log.Capture();
        var web = WebRequestManager.Get<WebApiRequest>();
        string? success = null, failure = null;
        web.success = text => success = text;
        web.failed = message => failure = message;

        var task = web.webRequest(WebUrl.urlUser, "tok");

        Assert.True(app.StepUntil(() => task.IsDone));
        // Expecting null for the other outcome shows that the two callbacks do not both deliver a
        // text for one answer.
        Assert.Equal(succeeds ? delivered : null, success);
        Assert.Equal(succeeds ? null : delivered, failure);
        // A failure must also be logged as a warning with the same text; on success that warning
        // must be absent.
        Assert.Equal(!succeeds, log.Contains(LogLevel.Warning, "Request error : " + delivered));
    }

    [Fact]
    public void Authenticated_gets_carry_the_bearer_token_and_accept_json()
    {
        using var server = new LoopbackServer(_ => ScriptedAnswer.Ok("{}"));
        using var app = new AppSandbox(server.BaseUrl);
        var answers = 0;
        // WebFiles hands over its answer through filed, where the other two components use
        // success.
        WebRequestManager.Get<WebFiles>().filed = _ => answers++;
        WebRequestManager.Get<WebCode>().success = _ => answers++;
        WebRequestManager.Get<WebEquipment>().success = _ => answers++;

        // Each component gets its own token, so a request can be traced back to its sender once it
        // reaches the server.
        WebRequestManager.Get<WebFiles>().files(WebUrl.urlFiles, "t1");
        WebRequestManager.Get<WebCode>().code(WebUrl.urlCode, "t2");
        WebRequestManager.Get<WebEquipment>().equipment(WebUrl.urlEquipment, "t3");

        Assert.True(app.StepUntil(() => answers == 3));
        // The server handles connections in parallel, so the order of arrival is not fixed.
        // Sorting by token gives t1, t2, t3, and the path check below relies on that order to
        // match files, code and equipment.
        var received = server.Received.OrderBy(r => r.Headers["Authorization"]).ToList();
        Assert.Equal(["Bearer t1", "Bearer t2", "Bearer t3"], received.Select(r => r.Headers["Authorization"]));
        Assert.All(received, r => Assert.Equal("GET", r.Method));
        // The lower-case name works because ReceivedRequest headers are built with a
        // case-insensitive comparer.
        Assert.All(received, r => Assert.Equal("application/json", r.Headers["accept"]));
        Assert.Equal(["/api/Synchro/Modeles", "/api/utilisateurs/profil", "/api/Equipements/profil"], received.Select(r => r.Path));
    }

    [Fact]
    public void A_login_post_sends_its_json_as_utf8_so_accents_arrive_intact()
    {
        using var server = new LoopbackServer(_ => ScriptedAnswer.Ok("{}"));
        using var app = new AppSandbox(server.BaseUrl);
        string? answer = null;
        var web = WebRequestManager.Get<WebLogin>();
        web.logged = text => answer = text;

        // The accented letter takes two bytes in UTF-8 and the euro sign three, so this text of 28
        // characters is 31 bytes long. A Content-Length counted in characters would make the
        // server read a cut body.
        web.login(WebUrl.urlLogin, "{\"password\":\"mot-de-passé€\"}");

        Assert.True(app.StepUntil(() => answer is not null));
        var request = Assert.Single(server.Received);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/Token/login", request.Path);
        // Only the start is compared, which leaves room for a charset parameter after the media
        // type.
        Assert.StartsWith("application/json", request.Headers["Content-Type"]);
        Assert.False(request.Headers.ContainsKey("Authorization"));
        Assert.Equal("{\"password\":\"mot-de-passé€\"}", request.BodyText);
    }

    /// <summary>
    /// WebFiles, WebCode and WebEquipment share one warning prefix, so the log text alone does not
    /// tell which of them failed.
    /// </summary>
    [Theory]
    [InlineData(typeof(WebLogin), "Login error : ")]
    [InlineData(typeof(WebApiRequest), "Request error : ")]
    [InlineData(typeof(WebFiles), "Files error : ")]
    [InlineData(typeof(WebCode), "Files error : ")]
    [InlineData(typeof(WebEquipment), "Files error : ")]
    public void An_unreachable_server_reaches_the_failure_callback_with_the_transport_text(Type kind, string warning)
    {
        // The test needs nothing to be listening on port 1 of the loopback address, so that the
        // connection fails and no HTTP status exists to report.
        using var app = new AppSandbox("http://127.0.0.1:1");
        using var log = Log.Capture();
        string? failure = null;
        Action<string> failed = message => failure = message;
        // Single throws if the host has no component of exactly this type or more than one. The
        // cases then set the failure callback before starting the request, each through its
        // component's own method.
        switch (WebRequestManager.instance.Components.Single(c => c.GetType() == kind))
        {
            case WebLogin login: login.failed = failed; login.login(WebUrl.urlLogin, "{}"); break;
            case WebApiRequest api: api.failed = failed; api.webRequest(WebUrl.urlUser, "t"); break;
            case WebFiles files: files.failed = failed; files.files(WebUrl.urlFiles, "t"); break;
            case WebCode code: code.failed = failed; code.code(WebUrl.urlCode, "t"); break;
            case WebEquipment equipment: equipment.failed = failed; equipment.equipment(WebUrl.urlEquipment, "t"); break;
        }

        Assert.True(app.StepUntil(() => failure is not null));
        // Only the beginning of the transport text is fixed here; the warning check then uses the
        // full text that the callback received.
        Assert.StartsWith("Cannot connect to destination host", failure);
        Assert.True(log.Contains(LogLevel.Warning, warning + failure));
    }

    [Fact]
    public void A_request_that_never_answers_keeps_waiting_and_destroying_the_host_drops_it_silently()
    {
        using var server = new LoopbackServer(_ => ScriptedAnswer.Never);
        using var app = new AppSandbox(server.BaseUrl);
        var calls = 0;
        var web = WebRequestManager.Get<WebApiRequest>();
        web.success = _ => calls++;
        web.failed = _ => calls++;

        var task = web.webRequest(WebUrl.urlUser, "t");
        // Waiting for the arrival at the server makes sure the host is destroyed while a request
        // is truly in flight, not before it was sent.
        Assert.True(app.StepUntil(() => server.Received.Count == 1));
        app.StepFor(0.5);
        Assert.False(task.IsDone);

        WebRequestManager.DestroyInstance();
        // These extra steps give a late callback the chance to run, so the zero count below means
        // something.
        app.StepFor(0.3);

        // A dropped task reports IsDone although neither callback ran, so IsDone alone does not
        // prove that an answer came.
        Assert.True(task.IsDone);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_host_is_one_persistent_object_made_again_after_it_was_destroyed()
    {
        using var app = new AppSandbox();

        var host = WebRequestManager.instance;
        Assert.Same(host, WebRequestManager.instance);
        Assert.Equal("WebRequests", host.Name);
        Assert.True(host.IsPersistent);
        Assert.NotNull(app.World.Resources.Get<SceneObject>("WebRequests"));
        // The sequences are compared in order, so adding, removing or reordering components on the
        // host means changing this list. Transform is filtered out first.
        Assert.Equal(
            [typeof(WebRequestManager), typeof(WebLogin), typeof(WebApiRequest), typeof(WebFiles), typeof(WebCode), typeof(WebEquipment), typeof(WebDownload), typeof(LogTransfert)],
            host.Components.Where(c => c is not Transform).Select(c => c.GetType()));

        EngineObject.Destroy(host);
        // A frame passes between the destruction and the next read of instance, so the test covers
        // replacement on a later frame, not within the same one.
        app.World.Step(1f / 60f);
        var again = WebRequestManager.instance;

        Assert.False(EngineObject.Exists(host));
        Assert.NotSame(host, again);
        Assert.True(EngineObject.Exists(again));
        Assert.NotNull(again.GetComponent<WebLogin>());
    }

    [Fact]
    public void The_host_and_its_tasks_survive_a_scene_load()
    {
        using var app = new AppSandbox();
        app.World.Scenes.Register(0, "Main", _ => new SceneObject("Rebuilt"));
        // The scene is open before the host is created, so the LoadScene below is a real change of
        // scene during the host's life.
        app.World.OpenScene(0);
        var host = WebRequestManager.instance;
        var ticks = 0;
        var task = WebRequestManager.InstanceStartTask(Count());

        app.World.LoadScene(0);
        app.World.StepFrames(3);

        Assert.True(EngineObject.Exists(host));
        Assert.Same(host, WebRequestManager.instance);
        Assert.False(task.IsDone);
        // This is a lower bound: three frames were stepped after the load, and the task may also
        // have counted before that.
        Assert.True(ticks >= 3);

        // The loop never ends by itself, so the task could only be done if something had stopped
        // it.
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_download_reports_progress_then_success_and_end_or_error_and_end()
    {
        // Only /ok has content, 5000 one-byte characters; other paths get a 404 whose body must
        // not end up in the file.
        using var server = new LoopbackServer(request => request.Path == "/ok" ? ScriptedAnswer.Ok(new string('x', 5000)) : new ScriptedAnswer(404, "missing"));
        using var app = new AppSandbox(server.BaseUrl);
        var events = new List<string>();
        var runner = new WebRequestInernal();

        var file = app.Folder + "/body.part";
        // The limit of 1 << 20 is 1,048,576 bytes, far above the 5000 sent. The success callback
        // reads the file's length, so the whole body must be on disk by the time it is called.
        WebRequestManager.InstanceStartTask(runner.getRequest(server.BaseUrl + "/ok", file, 1 << 20, (path, info) => events.Add($"success {new FileInfo(path).Length} {info}"),
            error => events.Add("error " + error), info => events.Add("end " + info), "ok", (_, fraction) => Assert.InRange(fraction, 0f, 1f)));
        // Each download adds two events, its outcome and then its end, so the waits go 2, 4, 6, 8.
        // Waiting before starting the next one keeps the shared list in a fixed order.
        Assert.True(app.StepUntil(() => events.Count == 2));
        // The same path serves all four downloads. Removing the good result here lets the final
        // check show that the three failing ones leave no file behind.
        File.Delete(file);
        WebRequestManager.InstanceStartTask(runner.getRequest(server.BaseUrl + "/gone", file, 1 << 20, (_, _) => events.Add("success"),
            error => events.Add("error " + error), info => events.Add("end " + info), "gone", null));
        Assert.True(app.StepUntil(() => events.Count == 4));
        // No server answers here, and the callback records only that an error came, without its
        // transport text.
        WebRequestManager.InstanceStartTask(runner.getRequest("http://127.0.0.1:1/x", file, 1 << 20, (_, _) => events.Add("success"),
            error => events.Add("error"), info => events.Add("end " + info), "down", null));
        Assert.True(app.StepUntil(() => events.Count == 6));
        // The limit of 4000 is below the announced Content-Length of 5000, and the expected error
        // quotes both numbers.
        WebRequestManager.InstanceStartTask(runner.getRequest(server.BaseUrl + "/ok", file, 4000, (_, _) => events.Add("success"),
            error => events.Add("error " + error), info => events.Add("end " + info), "large", null));
        Assert.True(app.StepUntil(() => events.Count == 8));

        Assert.Equal(["success 5000 ok", "end ok", "error HTTP/1.1 404 Not Found", "end gone", "error", "end down",
            "error The download is larger than the limit of 4000 bytes (it announces 5000 bytes)", "end large"], events);
        Assert.False(File.Exists(file));
    }
}
