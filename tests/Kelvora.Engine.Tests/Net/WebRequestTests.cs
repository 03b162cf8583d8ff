/*
 * Runs WebRequest against a real loopback server and checks what a caller can read from it. The
 * usual path is to script a server, build and send a request, block in WaitUntilDone until IsDone,
 * and then read the result. Outcomes fall into three groups: success, an HTTP error that keeps its
 * code and body, and a network error with an error text and no usable answer. Abort tests wait for
 * a signal from the server first, so that the abort strikes at a known stage.
 */
using System.Text;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;

namespace Kelvora.Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>
    /// Upper limit for the polling waits; it is reached only when a test fails.
    /// </summary>
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Get_gives_the_body_as_utf8_text_and_as_bytes()
    {
        // The é and € take several bytes in UTF-8, so decoding with another encoding would change
        // the text while the bytes still matched.
        var body = Encoding.UTF8.GetBytes("{\"name\":\"Fauteuil é\",\"price\":\"12 €\"}");
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Body = body });

        var request = WebRequest.Get(server.Url + "catalogue/items").Send();
        WaitUntilDone(request);

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"name\":\"Fauteuil é\",\"price\":\"12 €\"}", request.Text);
        Assert.Equal(body, request.Bytes);
        Assert.Equal("", request.Error);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal("/catalogue/items", (await server.Received).Target);
    }

    [Fact]
    public async Task Text_drops_a_byte_order_mark_that_bytes_keep()
    {
        // Five bytes in all: three for the mark and two for the é. Bytes must return the five,
        // Text a single character.
        byte[] body = [0xEF, 0xBB, 0xBF, .. "é"u8];
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Body = body });

        var request = WebRequest.Get(server.Url).Send();
        WaitUntilDone(request);

        Assert.Equal("é", request.Text);
        Assert.Equal(body, request.Bytes);
    }

    /// <summary>
    /// In the last row no length is announced, so the empty body ends with the closing of the
    /// connection. That must count as a complete answer, not as a lost connection.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(200, false)]
    public async Task Empty_body_gives_empty_text_and_bytes(int status, bool sendContentLength)
    {
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Status = status, SendContentLength = sendContentLength });

        var request = WebRequest.Get(server.Url).Send();
        WaitUntilDone(request);

        Assert.Equal(status, request.ResponseCode);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Error);
    }

    [Fact]
    public async Task Post_sends_body_and_headers_without_expect_continue()
    {
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Body = "{}"u8.ToArray() });
        var body = Encoding.UTF8.GetBytes("{\"user\":\"é\"}");

        // Header names ignore case, so the second authorization replaces the first instead of
        // being sent beside it.
        var request = WebRequest.Post(server.Url + "session", body)
            .SetHeader("Content-Type", "application/json")
            .SetHeader("accept", "application/json")
            .SetHeader("Authorization", "Bearer first")
            .SetHeader("authorization", "Bearer abc.def")
            .Send();
        WaitUntilDone(request);
        var received = await server.Received;

        Assert.Equal("", request.Error);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/session", received.Target);
        Assert.Equal(body, received.Body);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("application/json", received.Headers["Accept"]);
        Assert.Equal("Bearer abc.def", received.Headers["Authorization"]);
        // A client that sends Expect may hold its body back for an interim answer, which this
        // server never writes.
        Assert.False(received.Headers.ContainsKey("Expect"));
    }

    [Fact]
    public async Task Get_sends_request_headers()
    {
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse());

        var request = WebRequest.Get(server.Url).SetHeader("Authorization", "Bearer abc").SetHeader("X-Client", "viewer").Send();
        WaitUntilDone(request);
        var received = await server.Received;

        Assert.Equal("GET", received.Method);
        Assert.Equal("Bearer abc", received.Headers["Authorization"]);
        Assert.Equal("viewer", received.Headers["X-Client"]);
    }

    [Fact]
    public async Task Content_header_on_a_request_without_body_is_reported_by_name_only()
    {
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse());
        // Capture starts before the request is sent, so a warning raised during Send is caught as
        // well.
        using var log = Log.Capture();

        var request = WebRequest.Get(server.Url).SetHeader("Content-Type", "text/secret").Send();
        WaitUntilDone(request);

        Assert.Equal("", request.Error);
        // The value text/secret must not show up in the log, and comparing the whole list also
        // rules out further lines. The request itself still succeeds.
        Assert.Equal([new LogLine(LogLevel.Warning, "Header Content-Type was not sent with a GET request.")], log.Lines);
    }

    /// <summary>
    /// An error status is a complete answer: the code and the body stay readable, and Error repeats
    /// the status line. The 500 row covers an error with no body.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", "no such item")]
    [InlineData(500, "Internal Server Error", "")]
    [InlineData(401, "Unauthorized", "{\"error\":\"token expired\"}")]
    public async Task Http_error_status_gives_the_status_line_and_still_the_body(int status, string reason, string body)
    {
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Status = status, Reason = reason, Body = Encoding.UTF8.GetBytes(body) });

        var request = WebRequest.Get(server.Url).Send();
        WaitUntilDone(request);

        Assert.Equal(status, request.ResponseCode);
        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
        Assert.Equal(body, request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Bytes);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
    }

    [Fact]
    public void Unreachable_host_gives_a_network_error()
    {
        var request = WebRequest.Get(LoopbackHttpServer.UnusedUrl()).Send();
        WaitUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // The word in brackets matches the name of the SocketError value for a refused connection.
        // No answer arrived, hence the response code 0 below.
        Assert.Equal("Cannot connect to destination host (ConnectionRefused)", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task Connection_lost_inside_the_body_gives_a_network_error()
    {
        // Announces 1000 bytes, sends 10 and, having no Resume task, closes the connection.
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Body = new byte[1000], PauseAfterBytes = 10 });

        var request = WebRequest.Get(server.Url).Send();
        WaitUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal("Connection closed before the response was complete", request.Error);
        // The 200 status line did arrive, but an incomplete answer gives up both its code and the
        // ten bytes received.
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// Parsing alone does not reject these: ftp is a well-formed absolute address, and on Unix .NET
    /// reads a path with a leading slash as an absolute file address. The scheme has to be checked
    /// too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    public void Invalid_url_gives_a_network_error(string url)
    {
        // Neither Get nor Send throws for a bad address; the failure is delivered as a result like
        // any other network error.
        var request = WebRequest.Get(url).Send();
        WaitUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal("Invalid URL", request.Error);
    }

    [Fact]
    public async Task Download_progress_follows_content_length_up_to_one()
    {
        var body = new byte[1024 * 1024];
        // The fixed seed keeps runs alike, and random content makes lost or swapped chunks visible
        // in the final comparison.
        new Random(7).NextBytes(body);
        var resume = new TaskCompletionSource();
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Body = body, PauseAfterBytes = body.Length / 4, Resume = resume.Task });

        var request = WebRequest.Get(server.Url).Send();
        // Waits for the client's own progress rather than PausedBody, since bytes the server has
        // written need not have been read yet.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadProgress > 0f, _bound));

        Assert.False(request.IsDone);
        // The server holds back after 262144 of 1048576 bytes, so progress cannot pass a quarter
        // before resume is set.
        Assert.InRange(request.DownloadProgress, 0f, 0.25f);
        resume.SetResult();
        WaitUntilDone(request);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(body, request.Bytes);
    }

    [Fact]
    public async Task Abort_of_an_unanswered_request_makes_it_done_and_drops_the_connection()
    {
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { NeverAnswer = true });
        var request = WebRequest.Get(server.Url).Send();
        // Makes sure the request is in flight; otherwise the abort could strike before a
        // connection exists.
        await server.Received;

        request.Abort();

        // Read without waiting: Abort itself must finish the request before it returns.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Equal("Request aborted", request.Error);
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        // Shows that the socket was really closed. An abort that only marked the request as done
        // would leave the server waiting here until the time limit.
        await server.ClientHungUp;
        // A second abort must leave the result as it is.
        request.Abort();
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task Abort_inside_the_body_keeps_the_aborted_result()
    {
        var resume = new TaskCompletionSource();
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Body = new byte[512 * 1024], PauseAfterBytes = 1024, Resume = resume.Task });
        var request = WebRequest.Get(server.Url).Send();
        await server.PausedBody;

        request.Abort();
        // Frees the server to send the remaining 523264 bytes after the abort; should any still
        // arrive, they must not replace the aborted result.
        resume.SetResult();

        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.Empty(request.Bytes);
        // Progress reads 1 for a finished request even when it was aborted after 1024 bytes.
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Abort_before_send_makes_it_done_and_send_a_no_op()
    {
        var request = WebRequest.Get(LoopbackHttpServer.UnusedUrl());

        request.Abort();
        // Sending after an abort is silently ignored, unlike a second Send of a request already
        // sent, which throws.
        request.Send();

        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task Abort_after_done_keeps_the_result()
    {
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Body = "ok"u8.ToArray() });
        var request = WebRequest.Get(server.Url).Send();
        WaitUntilDone(request);

        // The request has already finished, so the abort comes too late to change its outcome.
        request.Abort();

        Assert.Equal("", request.Error);
        Assert.Equal("ok", request.Text);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void Result_reads_as_empty_until_done()
    {
        // Never sent, so nothing connects to this address. Reading the results early must give
        // empty values rather than throw or return null.
        var request = WebRequest.Get("http://127.0.0.1:1/");

        Assert.False(request.IsDone);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Error);
        Assert.Equal(0f, request.DownloadProgress);
    }

    [Fact]
    public async Task Headers_are_fixed_once_sent_and_a_request_is_sent_once()
    {
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse());
        var request = WebRequest.Get(server.Url).Send();

        // Both calls must throw whether or not the answer has already arrived, because having been
        // sent is what counts, not being done.
        Assert.Throws<InvalidOperationException>(() => request.SetHeader("accept", "text/plain"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
        WaitUntilDone(request);
    }

    [Fact]
    public async Task Nothing_about_a_failing_request_is_logged()
    {
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Status = 500, Reason = "Internal Server Error", Body = "secret-body"u8.ToArray() });
        using var log = Log.Capture();

        // One request gets a 500 answer and the other is refused, so both failure paths run with a
        // marked secret in the query, the header and the body.
        WebRequest[] requests =
        [
            WebRequest.Post(server.Url + "login?token=secret-query", "secret-body"u8.ToArray()).SetHeader("Authorization", "Bearer secret-header"),
            WebRequest.Post(LoopbackHttpServer.UnusedUrl() + "login?token=secret-query", "secret-body"u8.ToArray()).SetHeader("Authorization", "Bearer secret-header"),
        ];
        foreach (var request in requests)
        {
            request.Send();
            WaitUntilDone(request);
        }

        Assert.True(requests[0].IsHttpError);
        Assert.True(requests[1].IsNetworkError);
        // Stricter than searching for the secrets: a failing request must write no log line
        // whatsoever.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// With a length header the refusal can name the 4000 bytes. Without one the limit is noticed
    /// only while bytes arrive, so the message has no total to give.
    /// </summary>
    [Theory]
    [InlineData(true, "The download is larger than the limit of 1000 bytes (it announces 4000 bytes)")]
    [InlineData(false, "The download is larger than the limit of 1000 bytes")]
    public async Task A_body_streamed_to_a_file_is_refused_past_its_limit_announced_or_not_and_leaves_no_file(bool announced, string error)
    {
        var body = new byte[4000];
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Body = body, SendContentLength = announced });
        // A fresh name means the file cannot exist beforehand, so finding none at the end says
        // something about this download alone.
        var file = Path.Combine(Path.GetTempPath(), "kelvora-body-" + Guid.NewGuid().ToString("N"));

        var refused = WebRequest.Get(server.Url).DownloadToFile(file, 1000).Send();
        WaitUntilDone(refused);

        Assert.True(refused.IsNetworkError);
        Assert.Equal(error, refused.Error);
        // Checked as soon as IsDone is true, so a partly written file must be gone before the
        // request reports itself finished.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public async Task A_body_streamed_to_a_file_is_there_whole_and_not_in_memory()
    {
        // The cast wraps after 255, giving a repeating pattern in which most lost or shifted
        // pieces show up.
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse { Body = body });
        var file = Path.Combine(Path.GetTempPath(), "kelvora-body-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The limit equals the body length exactly, so a body of just the permitted size must
            // pass.
            var request = WebRequest.Get(server.Url).DownloadToFile(file, body.Length).Send();
            WaitUntilDone(request);

            Assert.Equal("", request.Error);
            Assert.Empty(request.Bytes);
            Assert.Equal(body.Length, request.BytesReceived);
            Assert.Equal(body, File.ReadAllBytes(file));
        }
        finally
        {
            // File.Delete accepts a missing file, so the clean-up also works when the download
            // failed.
            File.Delete(file);
        }
    }

    [Fact]
    public async Task An_answer_announcing_more_than_memory_may_hold_is_refused_on_sight()
    {
        // One byte over the limit is merely announced; the server sends two bytes. Its own length
        // header is switched off so that the false one stands alone.
        var announced = (WebRequest.MaxMemoryBody + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await using var server = LoopbackHttpServer.Start(new ScriptedResponse
        {
            Body = "{}"u8.ToArray(),
            SendContentLength = false,
            Headers = new Dictionary<string, string> { ["Content-Length"] = announced },
        });

        var request = WebRequest.Get(server.Url).Send();
        WaitUntilDone(request);

        Assert.True(request.IsNetworkError);
        // A client that read on instead of refusing at the header would meet the early close and
        // report a lost connection.
        Assert.Equal("The answer is larger than the limit of 256 MB", request.Error);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// Blocks the test thread and polls. Asserting the outcome makes a timeout fail here with its
    /// own message rather than in a later comparison.
    /// </summary>
    private static void WaitUntilDone(WebRequest request) => Assert.True(SpinWait.SpinUntil(() => request.IsDone, _bound), "request did not finish");
}
