using Kelvora.Engine.Scene;

namespace Kelvora.App;

// The generic toolbar; only the calls the start-up and the connection flow make exist yet, as no-ops, it is completed later.
public sealed class Toolbar : Component
{
    /// <summary>Rebuilds the older category bar from the category objects under "3dModels".</summary>
    public void update3DModelCategories(SceneObject? newModel = null)
    {
    }

    /// <summary>Empties the older category bar.</summary>
    public void removeCategories()
    {
    }

    /// <summary>Removes the bar's button of that name.</summary>
    public void removeButton(string name)
    {
    }
}
