using Kelvora.Engine.Animation;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Plays a clip of its object's animation player by name (bound to events in the scene).</summary>
public sealed class PlayAnim : Component
{
    public void Play(string name) => GetComponent<ClipPlayer>()?.Play(name);
}
