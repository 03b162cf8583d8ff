namespace Kelvora.Engine.Scene;

public sealed partial class World
{
    private SceneIndex? _index;

    /// <summary>Scene objects by name and components by kind, for the scene-wide lookups.</summary>
    internal SceneIndex Index => _index ??= new SceneIndex(this);
}
