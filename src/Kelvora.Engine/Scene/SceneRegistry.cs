/*
 * Keeps a list of scene builders that Register fills and the two Get overloads search by index or
 * by name, giving null when nothing matches.
 */
namespace Kelvora.Engine.Scene;

/// <summary>Scenes are builder functions, registered by index and name.</summary>
public sealed class SceneRegistry
{
    private readonly List<(int Index, string Name, Action<World> Build)> _scenes = new();

    public void Register(int index, string name, Action<World> build)
    {
        // Drops entries sharing either key: with (1, A) and (2, B) stored, registering (1, B)
        // removes both.
        _scenes.RemoveAll(s => s.Index == index || s.Name == name);
        _scenes.Add((index, name, build));
    }

    internal (int Index, string Name, Action<World> Build)? Get(int index) =>
        _scenes.FindIndex(s => s.Index == index) is int i and >= 0 ? _scenes[i] : null;

    internal (int Index, string Name, Action<World> Build)? Get(string name) =>
        _scenes.FindIndex(s => s.Name == name) is int i and >= 0 ? _scenes[i] : null;
}
