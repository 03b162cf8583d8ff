using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

public enum ShadowCastingMode
{
    Off,
    On,
}

/// <summary>
/// Something drawn with materials. The shared materials are held by reference; <see cref="Material"/> and
/// <see cref="Materials"/> give this renderer its own copies on first use.
/// </summary>
[SingleInstance]
public abstract class Renderer : Component
{
    public const string InstanceSuffix = " (Instance)";

    private Material[] _materials = [];

    // Copies made for this renderer; a clone of the object shares them until it asks for its own.
    [NonSerialized] private HashSet<Material> _ownCopies = [];

    /// <summary>The materials, one per sub-mesh. Read as a copy of the list; set back as a whole.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Array.IndexOf(value, null) >= 0) throw new ArgumentException("A renderer's material list cannot hold null.", nameof(value));
            _materials = (Material[])value.Clone();
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>One shared material, without the copy of the list that <see cref="SharedMaterials"/> makes (for drawing every frame).</summary>
    public Material GetSharedMaterial(int index) => _materials[index];

    /// <summary>The first shared material; setting null leaves no materials.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetFirst(value);
    }

    /// <summary>
    /// This renderer's own copy of the first material, made on first use and named "&lt;name&gt; (Instance)".
    /// Setting it uses the given material as this renderer's own.
    /// </summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? OwnCopy(0) : null;
        set
        {
            SetFirst(value);
            if (value is not null) _ownCopies.Add(value);
        }
    }

    /// <summary>This renderer's own copies of every material (see <see cref="Material"/>).</summary>
    public Material[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnCopy(i);
            return SharedMaterials;
        }
        set
        {
            SharedMaterials = value;
            foreach (var material in value) _ownCopies.Add(material);
        }
    }

    /// <summary>The switched-on renderers of a world in the order they were switched on; inactive objects and templates are never in it.</summary>
    public static IReadOnlyList<Renderer> ActiveIn(World world) => _enabled.In(world);

    private static readonly EnabledRegistry<Renderer> _enabled = new();

    // Sealed: a kind of renderer that forgot the registration would never be drawn.
    protected sealed override void OnEnable() => _enabled.Add(this);

    protected sealed override void OnDisable() => _enabled.Remove(this);

    public ShadowCastingMode ShadowCasting { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>A zero-size box at the object's position, for a renderer with nothing to draw.</summary>
    protected Bounds PointBounds => new(Transform.Position, System.Numerics.Vector3.Zero);

    private Material OwnCopy(int index)
    {
        var material = _materials[index];
        if (_ownCopies.Contains(material)) return material;
        var copy = new Material(material) { Name = material.Name + InstanceSuffix };
        _materials[index] = copy;
        _ownCopies.Add(copy);
        return copy;
    }

    private void SetFirst(Material? material)
    {
        if (material is null) _materials = [];
        else if (_materials.Length == 0) _materials = [material];
        else _materials[0] = material;
    }
}
