using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Wires a 360° scene's menu buttons to the scenes they open.</summary>
public sealed class SceneBinocular : Component
{
    public Action<string>? initCallback;

    public void runInit(string parentName)
    {
        if (initCallback is null) Log.Warning("initCallback is null");
        else initCallback(parentName);
    }

    /// <summary>Every button named <paramref name="name"/> under <paramref name="parent"/> opens <paramref name="sceneName"/>.</summary>
    public void setCallback(SceneObject parent, string name, string sceneName)
    {
        foreach (var obj in parent.Transform.DepthFirst())
        {
            if (obj.Name != name || obj.GetComponent<MenuButton>() is not { } button) continue;
            button.subscribe(() =>
            {
                Log.Info("Go to " + sceneName);
                World.LoadScene(sceneName);
            });
        }
    }
}
