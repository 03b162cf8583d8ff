using System.Collections;
using System.Text;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Storage;

namespace Kelvora.App;

/// <summary>
/// Sends the usage log files of earlier runs to the server, one request per file, on the request host's
/// first frame. A file is deleted only once the server accepted it; any other answer keeps it for the next start.
/// </summary>
public sealed class LogTransfert : Component
{
    /// <summary>Scene setting kept for the layout; nothing reads it.</summary>
    public bool forceTransfert;

    /// <summary>Runs with the file's path when the server accepted the file.</summary>
    public Action<string>? uploaded;

    /// <summary>Runs with the error text when a file was not accepted.</summary>
    public Action<string>? failed;

    private const string _bodyStart = "{ \"data\" : \"";
    private const string _bodyEnd = "\"}";

    /// <summary>Starts one upload per finished log file; the file being written now is never sent.</summary>
    public void uploadLogs(string url)
    {
        // Without a network (flight mode, --offline) nothing is sent: the files wait for the next start.
        if (AppEnvironment.Network.Reachability == NetworkReachability.NotReachable)
        {
            Log.Info("No network : logs kept for the next upload");
            return;
        }
        var current = LogManager.GetFileFullPath();
        foreach (var file in FileSystem.ListFiles(LogManager.GetDirPath()))
        {
            if (current.Contains(file, StringComparison.Ordinal) || !file.Contains(LogManager.FileExtension, StringComparison.Ordinal))
            {
                continue;
            }

            StartTask(Upload(url, file));
        }
    }

    /// <summary>
    /// The request body: the file's own bytes in Base64 inside a one-member JSON object. The bytes are not
    /// decoded first, so a line with accents arrives as it was written.
    /// </summary>
    public static byte[] BuildBody(byte[] fileBytes) =>
        Encoding.ASCII.GetBytes(_bodyStart + Convert.ToBase64String(fileBytes) + _bodyEnd);

    /// <summary>Accepted: a success status with an answer. An error page, even with a body, is a refusal.</summary>
    internal static bool IsAccepted(WebRequest request) =>
        !request.IsNetworkError && request.ResponseCode is >= 200 and < 300 && request.Text.Length > 0;

    protected override void OnStart() => _ = new Web_UpdateLogs();

    private IEnumerator Upload(string url, string file)
    {
        Log.Info("Start upload:" + file);
        byte[] content;
        try
        {
            content = File.ReadAllBytes(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Fail(exception.GetType().Name + " while reading " + file);
            yield break;
        }

        var request = WebRequest.Post(url, BuildBody(content))
            .SetHeader("accept", "application/json")
            .SetHeader("Authorization", "Bearer " + WebApi.Token)
            .SetHeader("Content-Type", "application/json")
            .Send();
        yield return request;

        if (IsAccepted(request))
        {
            uploaded?.Invoke(file);
        }
        else
        {
            Fail(FailureText(request));
        }
    }

    private void Fail(string error)
    {
        Log.Info("Logs failed " + error);
        failed?.Invoke(error);
    }

    private static string FailureText(WebRequest request)
    {
        if (request.Error.Length > 0)
        {
            return request.Error;
        }

        return request.ResponseCode is >= 200 and < 300
            ? "HTTP " + request.ResponseCode + " with an empty answer"
            : "HTTP " + request.ResponseCode;
    }
}
