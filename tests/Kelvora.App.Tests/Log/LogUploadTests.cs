/*
 * Checks how LogTransfert sends earlier usage-log files to the server and which of them it then
 * deletes. One test looks at the request body alone. The others place files in a sandbox's log
 * folder, start the upload with WebRequestManager.Get, and step the world until the expected
 * outcome shows in the log or on disk. One of them scripts the answers with a loopback server, the
 * other talks to the reference server that the class fixture shares. In both, a file goes only
 * once the server has accepted it, and the current file stays.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Kelvora.App;
using Kelvora.App.Tests.Web;
using Kelvora.Engine.Platform;
using DiagnosticLog = Kelvora.Engine.Platform.Log;

namespace Kelvora.App.Tests.UsageLog;

public class LogUploadTests : IClassFixture<ReferenceServerFixture>
{
    private const string Accepted = """{"sid":"1","isError":false,"errorMessage":""}""";

    private readonly ReferenceServerFixture _server;

    public LogUploadTests(ReferenceServerFixture server)
    {
        _server = server;
    }

    [Fact]
    public void The_body_is_the_files_own_bytes_in_base64_the_same_as_before_for_ascii_lines()
    {
        var ascii = Encoding.Unicode.GetBytes("20/12/2026 14:05\tabc\tASSET\tDISPLAY\tu1\tChair\n");
        // In UTF-16 "é" is the bytes E9 00, which is not valid UTF-8, so the earlier form would
        // have lost it. This line is therefore checked by decoding the body and not against that
        // form.
        var accented = Encoding.Unicode.GetBytes("20/12/2026 14:05\tabc\tASSET\tDISPLAY\tu2\tFauteuil élégant\n");

        // The earlier form: the file read as UTF-8, turned to ASCII, then encoded.
        var earlierForm = "{ \"data\" : \"" + Convert.ToBase64String(Encoding.ASCII.GetBytes(Encoding.UTF8.GetString(ascii))) + "\"}";
        // An ASCII character in UTF-16 is its own byte followed by a zero, and both pass through
        // UTF-8 and ASCII unchanged, so the two forms must agree here.
        Assert.Equal(Encoding.ASCII.GetBytes(earlierForm), LogTransfert.BuildBody(ascii));

        Assert.Equal(accented, SentFileBytes(LogTransfert.BuildBody(accented)));
    }

    [Fact]
    public void Earlier_files_are_sent_once_each_and_only_an_accepted_one_is_deleted()
    {
        using var sandbox = new LogSandbox();
        // The answer is chosen by what the file contains and not by the order of arrival, so the
        // test does not depend on which file is sent first.
        using var server = new LoopbackServer(request =>
        {
            var content = Encoding.Unicode.GetString(SentFileBytes(request.Body));
            if (content.Contains("server-error", StringComparison.Ordinal)) return new ScriptedAnswer(500, "<html><body>Internal error</body></html>");
            if (content.Contains("empty-answer", StringComparison.Ordinal)) return new ScriptedAnswer(200, "");
            return ScriptedAnswer.Ok(Accepted);
        });
        // The address and the token have to be in place before Get starts the upload further down.
        AppEnvironment.ServerUrl = server.BaseUrl;
        WebPlayerPref.setToken("token-for-upload");
        sandbox.Start("abc");
        var files = new Dictionary<string, byte[]>
        {
            [sandbox.FilePath("17-12-2026", "abc")] = Utf16("17/12/2026 10:00\tabc\tMODE\tAR\t\n"),
            [sandbox.FilePath("18-12-2026", "abc")] = Utf16("18/12/2026 11:30\tabc\tASSET\tDISPLAY\tu2\tFauteuil élégant\n"),
            [sandbox.FilePath("19-12-2026", "old")] = Utf16("19/12/2026 08:00\told\tMODE\tserver-error\t\n"),
            [sandbox.FilePath("19-12-2026", "")] = Utf16("19/12/2026 09:00\t\tMODE\tempty-answer\t\n"),
        };
        // The folder already exists, because Start has saved the VERSION line of the current file
        // in it.
        foreach (var (path, bytes) in files) File.WriteAllBytes(path, bytes);
        // This file lies in the same folder but is not a log, so it must be neither sent nor
        // deleted.
        var notes = sandbox.LogFolder + "/notes.md";
        File.WriteAllText(notes, "not a log");
        var current = sandbox.FilePath("20-12-2026", "abc");
        var currentBytes = File.ReadAllBytes(current);
        using var log = DiagnosticLog.Capture();

        WebRequestManager.Get<LogTransfert>();
        // Waiting for two failures and two deletions means all four uploads have been settled
        // before the requests are counted.
        Assert.True(sandbox.StepUntil(() => log.Texts.Count(text => text.StartsWith("Logs upload failed ", StringComparison.Ordinal)) == 2
            && !File.Exists(sandbox.FilePath("17-12-2026", "abc")) && !File.Exists(sandbox.FilePath("18-12-2026", "abc"))));

        var received = server.Received;
        // Four requests for four earlier files: the current file and the notes were not sent, and
        // a failed file was not tried again in this run.
        Assert.Equal(4, received.Count);
        Assert.All(received, request =>
        {
            Assert.Equal(("POST", "/api/Logs/api/logs/base64"), (request.Method, request.Path));
            Assert.Equal("application/json", request.Headers["accept"]);
            Assert.Equal("Bearer token-for-upload", request.Headers["Authorization"]);
            Assert.Equal("application/json", request.Headers["Content-Type"]);
        });
        // Both sides are sorted because the order of sending is left open.
        var expectedBodies = files.Values.Select(bytes => "{ \"data\" : \"" + Convert.ToBase64String(bytes) + "\"}").Order(StringComparer.Ordinal);
        Assert.Equal(expectedBodies, received.Select(request => Encoding.ASCII.GetString(request.Body)).Order(StringComparer.Ordinal));

        Assert.True(File.Exists(sandbox.FilePath("19-12-2026", "old")), "an error page is not an acceptance");
        Assert.True(File.Exists(sandbox.FilePath("19-12-2026", "")), "an empty answer is not an acceptance");
        Assert.Equal(currentBytes, File.ReadAllBytes(current));
        Assert.True(File.Exists(notes));
        Assert.True(log.Contains(LogLevel.Warning, "Logs upload failed HTTP/1.1 500 Internal Server Error.Will try again later."));
        Assert.True(log.Contains("upload Logs succeed " + sandbox.FilePath("18-12-2026", "abc")));
        // The token goes out in the Authorization header but must not appear in the log.
        Assert.DoesNotContain(log.Texts, text => text.Contains("token-for-upload", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reference_server_keeps_what_it_accepted_and_a_refused_file_goes_at_the_next_start()
    {
        using var sandbox = new LogSandbox();
        AppEnvironment.ServerUrl = _server.BaseUrl;
        sandbox.Start("abc");
        var earlier = new Dictionary<string, byte[]>
        {
            [sandbox.FilePath("18-12-2026", "abc")] = Utf16("18/12/2026 11:30\tabc\tASSET\tDISPLAY\tu1\tChair\n"),
            [sandbox.FilePath("19-12-2026", "abc")] = Utf16("19/12/2026 16:45\tabc\tASSET\tDISPLAY\tu2\tTable à manger\n"),
        };
        foreach (var (path, bytes) in earlier) File.WriteAllBytes(path, bytes);
        var current = sandbox.FilePath("20-12-2026", "abc");
        // The reference server is shared through the fixture, so uploads are counted from here and
        // not from zero.
        var uploadsBefore = _server.Server.Store.LogUploads().Count;
        using var log = DiagnosticLog.Capture();

        // A start whose token the server refuses: nothing is stored and both files stay.
        WebPlayerPref.setToken("not-a-token-the-server-issued");
        WebRequestManager.Get<LogTransfert>();
        // Each of the two files reports its own failure, so one refusal does not keep the other
        // from being tried.
        Assert.True(sandbox.StepUntil(() => log.Texts.Count(text => text.StartsWith("Logs upload failed ", StringComparison.Ordinal)) == 2));
        Assert.All(earlier.Keys, path => Assert.True(File.Exists(path), path));
        Assert.Equal(uploadsBefore, _server.Server.Store.LogUploads().Count);

        // The next start, signed in: both files are sent, stored byte for byte, and deleted.
        WebRequestManager.DestroyInstance();
        // Destroying the instance makes the next Get build the component anew, as a restart would.
        // The login state left by the refused token is cleared before the new one is set.
        WebApi.ResetLoginState();
        WebPlayerPref.setToken(SignIn(_server.Credentials.Code));
        WebRequestManager.Get<LogTransfert>();
        Assert.True(sandbox.StepUntil(() => earlier.Keys.All(path => !File.Exists(path))));

        // Skip relies on the store listing new uploads after the older ones.
        var stored = _server.Server.Store.LogUploads().Skip(uploadsBefore).Select(upload => File.ReadAllBytes(upload.Path)).ToList();
        Assert.Equal(2, stored.Count);
        // Each file is looked for among all stored uploads, since either may have arrived first.
        Assert.All(earlier.Values, bytes => Assert.Contains(stored, upload => upload.SequenceEqual(bytes)));
        Assert.True(File.Exists(current));
    }

    private static byte[] Utf16(string text) => Encoding.Unicode.GetBytes(text);

    /// <summary>
    /// Parses the body as real JSON, so a malformed body fails here, and gives back the file bytes
    /// carried in its "data" member.
    /// </summary>
    private static byte[] SentFileBytes(byte[] body)
    {
        using var document = JsonDocument.Parse(body);
        return Convert.FromBase64String(document.RootElement.GetProperty("data").GetString()!);
    }

    /// <summary>
    /// Obtains a token the reference server will accept; the code travels in the "email" field of
    /// the login request. The calls block because the test itself is synchronous.
    /// </summary>
    private string SignIn(string code)
    {
        using var client = new HttpClient();
        var answer = client.PostAsJsonAsync(_server.BaseUrl + "/api/Token/login", new Dictionary<string, string> { ["email"] = code })
            .GetAwaiter().GetResult();
        using var document = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return document.RootElement.GetProperty("token").GetString()!;
    }
}
