using Kelvora.Engine.Rendering;

namespace Kelvora.App;

/// <summary>A label in the scene (a 3D text) that follows the language like the screens' labels do.</summary>
public sealed class TextMeshTranslate : TextTranslate
{
    public override void TranslateText()
    {
        if (GetComponent<TextMesh>() is { } mesh) mesh.Text = TranslationManager.GetTranslatedValue(textKey);
    }
}
