namespace Kelvora.Engine.Rendering;

/// <summary>Drawing requests the backend carries out.</summary>
public static class Graphics
{
    /// <summary>Set by the backend: copies a texture into a target (null: the screen), through a material or straight.</summary>
    public static Action<Texture, RenderTexture?, Material?>? BlitRequested { get; set; }

    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        BlitRequested?.Invoke(source, destination, material);
    }
}
