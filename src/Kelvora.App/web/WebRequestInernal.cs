using System.Collections;
using Kelvora.Engine.Net;
using Kelvora.Engine.Tasks;

namespace Kelvora.App;

/// <summary>
/// The two low-level exchanges with the server, as resumable task routines. A routine stopped with its
/// host aborts its request and calls nothing back. There is no time-out: a request that never answers
/// keeps its routine waiting.
/// </summary>
public sealed class WebRequestInernal
{
    /// <summary>
    /// A POST of <paramref name="postData"/>, or a GET without it, with the given headers. When the answer's
    /// text is not empty: <paramref name="success"/> with <paramref name="info"/> if that is not empty, else
    /// with the text. When it is empty: <paramref name="error"/> with the transport's error text. The HTTP
    /// status is not looked at, unless <paramref name="answerStatus"/> is given: then an answer whose status it
    /// does not accept goes to <paramref name="error"/> with the status line (for example "HTTP/1.1 500 Internal
    /// Server Error"), body or not, so a server's error page is never read as the record asked for.
    /// </summary>
    public IEnumerator getRequestHeader(string url, byte[]? postData, IReadOnlyDictionary<string, string> headers,
        Action<string>? success, Action<string>? error, string info, Func<int, bool>? answerStatus = null)
    {
        var request = postData is null ? WebRequest.Get(url) : WebRequest.Post(url, postData);
        foreach (var (name, value) in headers)
        {
            request.SetHeader(name, value);
        }
        request.Send();
        // A stopped task aborts the request. Bytes arriving keep the hang escape waiting.
        var nextFrame = new NextFrameAbortable(request);
        long received = 0;
        while (!request.IsDone)
        {
            yield return nextFrame;
            if (request.BytesReceived > received)
            {
                received = request.BytesReceived;
                HangingEscape.NoteProgress();
            }
        }

        if (answerStatus is not null && !request.IsNetworkError && !answerStatus(request.ResponseCode))
        {
            error?.Invoke(request.Error.Length > 0 ? request.Error : "HTTP status " + request.ResponseCode);
        }
        else if (request.Text.Length > 0)
        {
            success?.Invoke(string.IsNullOrEmpty(info) ? request.Text : info);
        }
        else
        {
            error?.Invoke(request.Error);
        }
    }

    /// <summary>
    /// A GET for downloads whose body streams to <paramref name="filePath"/>, never whole in memory, and is
    /// refused past <paramref name="maxBytes"/>. On every frame after the first while it runs,
    /// <paramref name="progress"/> with the fraction received; when done, <paramref name="error"/> on a network
    /// error, an HTTP error status or a refused body (no file stays then), otherwise <paramref name="success"/>
    /// with the file; then, in both cases, <paramref name="end"/>. Bytes arriving keep the hang escape waiting.
    /// </summary>
    public IEnumerator getRequest<TInfo>(string url, string filePath, long maxBytes, Action<string, TInfo>? success, Action<string>? error,
        Action<TInfo>? end, TInfo inf, Action<TInfo, float>? progress)
    {
        // The engine's request never sends "Expect: 100-continue".
        var request = WebRequest.Get(url).DownloadToFile(filePath, maxBytes).Send();
        var nextFrame = new NextFrameAbortable(request);
        long received = 0;
        yield return nextFrame;
        while (!request.IsDone)
        {
            progress?.Invoke(inf, request.DownloadProgress);
            if (request.BytesReceived > received)
            {
                received = request.BytesReceived;
                HangingEscape.NoteProgress();
            }
            yield return nextFrame;
        }

        if (request.IsNetworkError || request.IsHttpError)
        {
            error?.Invoke(request.Error);
        }
        else
        {
            success?.Invoke(filePath, inf);
        }
        end?.Invoke(inf);
    }

    /// <summary>Resumes the next frame, like a plain frame wait, and aborts the download when its task is stopped.</summary>
    private sealed class NextFrameAbortable(WebRequest request) : IWait, IAbortable
    {
        public bool IsDone => true;

        public void Abort() => request.Abort();
    }
}
