using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>The log upload as a typed request: creating it sends every finished log file.</summary>
public sealed class Web_UpdateLogs : Web_RequestWrapper<object>
{
    public Web_UpdateLogs() : base(null)
    {
        SendRequest();
    }

    public override void SendRequest()
    {
        Log.Info("upload Logs");
        var transfert = WebRequestManager.Get<LogTransfert>();
        transfert.uploaded = OnRequestSuccess;
        transfert.failed = OnRequestFailed;
        transfert.uploadLogs(WebUrl.urlLogger);
    }

    /// <summary>The server has the file: it goes, unless it has already gone.</summary>
    public override void OnRequestSuccess(string text)
    {
        Log.Info("upload Logs succeed " + text);
        try
        {
            if (File.Exists(text))
            {
                File.Delete(text);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Uploaded log file could not be deleted: " + exception.GetType().Name);
        }
    }

    public override void OnRequestFailed(string message) =>
        Log.Warning("Logs upload failed " + message + ".Will try again later.");
}
