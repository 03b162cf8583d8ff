using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.App;

/// <summary>A white flash over the screen that fades out each time its object is activated, as a camera's shutter.</summary>
public sealed class FlashEffect : Component
{
    public float seconds = 0.35f;
    public float startAlpha = 0.8f;
    private UiImage? _image;
    private float _age;

    protected override void OnEnable()
    {
        _image ??= GetComponent<UiImage>();
        _age = 0f;
        Show();
    }

    protected override void OnUpdate()
    {
        _age += Time.DeltaTime;
        Show();
        if (_age >= seconds) SceneObject.SetActive(false);
    }

    private void Show()
    {
        if (_image is not null) _image.Color = Color.White.WithAlpha(startAlpha * Maths.Clamp01(1f - _age / seconds));
    }
}
