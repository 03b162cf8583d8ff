using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>A scene object that gets a log channel of its own, numbered by its instance number.</summary>
public sealed class ObjectLogConfig
{
    public SceneObject? sceneObject;
    public bool enabled = true;
    public bool printToScreen;
    public bool printToFile;
}

/// <summary>Registers one channel per listed object when it starts, while the log manager is active.</summary>
public sealed class DragAndLog : Component
{
    public readonly List<ObjectLogConfig> objects = [];

    protected override void OnStart()
    {
        if (!LogManager.debug)
        {
            return;
        }

        foreach (var config in objects)
        {
            if (config.enabled && Exists(config.sceneObject))
            {
                LogManager.Register(config.sceneObject.InstanceId, config.printToScreen, config.printToFile);
            }
        }
    }
}
