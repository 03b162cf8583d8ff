namespace Kelvora.App;

/// <summary>
/// A typed server request: constructing one sends it (every subclass's constructor stores the callback,
/// then calls <see cref="SendRequest"/>), and its outcome reaches <see cref="callback"/>.
/// </summary>
public abstract class Web_RequestWrapper<T>
{
    public Action<T>? callback;

    protected Web_RequestWrapper(Action<T>? callback)
    {
        this.callback = callback;
    }

    /// <summary>The current bearer token.</summary>
    public string token => WebApi.Token;

    public void SetCallback(Action<T>? callback) => this.callback = callback;

    public abstract void SendRequest();

    public abstract void OnRequestSuccess(string text);

    public abstract void OnRequestFailed(string message);
}
