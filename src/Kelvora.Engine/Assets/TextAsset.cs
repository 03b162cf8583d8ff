using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Assets;

/// <summary>A text file of an archive: configuration texts, notes.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, string text) : base(name)
    {
        Text = text ?? throw new ArgumentNullException(nameof(text));
    }

    public string Text { get; }

    public override string ToString() => Text;
}
