using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.AR;

/// <summary>The planes one notification reports, each list in the order the changes happened.</summary>
public sealed record ArPlanesChangedEventArgs(IReadOnlyList<ArPlane> Added, IReadOnlyList<ArPlane> Updated, IReadOnlyList<ArPlane> Removed);

/// <summary>
/// Keeps a scene object for every plane the detection reports while the session tracks, and notifies the
/// added, updated and removed planes after each frame's updates. A removed plane still exists during the
/// notification and is destroyed at the end of the frame.
/// </summary>
public sealed class ArPlaneManager : Component
{
    private readonly List<ArPlane> _planes = [];
    private readonly ArPlaneChanges _changes = new();
    private ArSession? _session;
    private Transform? _trackables;

    public IArPlaneDetector? Detector { get; set; }

    /// <summary>The camera the detection looks through (the AR camera).</summary>
    public Camera? Camera { get; set; }

    public Color PlaneColor { get; set; } = new(1f, 1f, 1f, 0.6f);

    public ArSession? Session
    {
        get => _session;
        set
        {
            if (_session is not null) _session.SessionReset -= OnSessionReset;
            _session = value;
            if (_session is not null) _session.SessionReset += OnSessionReset;
        }
    }

    public event Action<ArPlanesChangedEventArgs>? planesChanged;

    /// <summary>The tracked planes in the order they were added.</summary>
    public IReadOnlyList<ArPlane> trackables => _planes;

    protected override void OnLateUpdate()
    {
        if (Detector is null || Camera is null || Session is not { IsTracking: true }) return;
        Detector.Detect(Camera, Time.DeltaTime, _changes);
        Publish();
    }

    protected override void OnDestroy() => Session = null;

    private void OnSessionReset()
    {
        if (Detector is null) return;
        Detector.Reset(_changes);
        Publish();
    }

    private void Publish()
    {
        if (!_changes.Any) return;
        _trackables ??= new SceneObject("Trackables", Transform).Transform;
        var added = _changes.Added.Select(data => ArPlane.Create(data, _trackables, PlaneColor)).ToList();
        _planes.AddRange(added);
        var updated = new List<ArPlane>();
        foreach (var data in _changes.Updated)
        {
            var plane = _planes.Find(p => p.TrackableId == data.Id);
            if (plane is null) continue;
            plane.Apply(data);
            updated.Add(plane);
        }
        var removed = _planes.Where(p => _changes.Removed.Contains(p.TrackableId)).ToList();
        _planes.RemoveAll(removed.Contains);
        _changes.Clear();
        planesChanged?.Invoke(new ArPlanesChangedEventArgs(added, updated, removed));
        foreach (var plane in removed) Destroy(plane.SceneObject);
    }
}
