using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>A scene check of the usage log: its own channel 1 and one event when it starts.</summary>
public sealed class TestLogger : Component
{
    public const int Channel = 1;

    protected override void OnStart()
    {
        LogManager.Register(Channel, printToScreen: true, printToFile: true);
        LogManager.Log(TRACE.LOGIN.ATTEMPT, "", Channel);
    }
}

/// <summary>Placeholder of the drag-and-log scene check; it does nothing.</summary>
public sealed class TestDragAndLog : Component
{
}
