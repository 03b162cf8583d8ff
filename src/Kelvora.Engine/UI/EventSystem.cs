using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

/// <summary>
/// Finds the user-interface elements under a screen point and, each frame, turns the world's input into
/// pointer events: touches when there are any, the mouse otherwise. Hover sends enter and exit to every
/// object of the hovered chain that handles them; down, up, click, drag and scroll go to the nearest
/// handler at or above the element hit. A drag starts once the pointer moves <see cref="DragThreshold"/>
/// pixels from where it was pressed, and a drag cancels the click.
/// </summary>
public sealed class EventSystem : Component
{
    private const int MouseLeftId = -1;

    [ThreadStatic] private static EventSystem? _current;

    [NonSerialized] private readonly Dictionary<int, PointerEventData> _pointers = new();
    [NonSerialized] private SceneObject? _selected;

    /// <summary>The enabled event system of this thread's world, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            if (!World.TryGetCurrent(out var world)) return null;
            if (_current is { } es && Exists(es) && es.IsActiveAndEnabled && es.World == world) return es;
            _current = SceneObject.FindComponents<EventSystem>().FirstOrDefault(e => e.IsActiveAndEnabled);
            return _current;
        }
    }

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object chosen by the last press (a selectable), or null.</summary>
    public SceneObject? CurrentSelected => Exists(_selected) ? _selected : null;

    /// <summary>The pointers seen so far, by id.</summary>
    public IReadOnlyDictionary<int, PointerEventData> Pointers => _pointers;

    protected override void OnEnable() => _current ??= this;

    protected override void OnDisable()
    {
        if (_current == this) _current = null;
        foreach (var data in _pointers.Values) Cancel(data);
        _pointers.Clear();
    }

    public void SetSelected(SceneObject? obj)
    {
        var old = CurrentSelected;
        if (old == obj) return;
        _selected = obj;
        if (old is not null)
            foreach (var selectable in old.GetComponents<Selectable>()) selectable.CallDeselect();
        if (obj is not null)
            foreach (var selectable in obj.GetComponents<Selectable>()) selectable.CallSelect();
    }

    // ---------- ray cast ----------

    /// <summary>
    /// Every graphic that takes touches under the point, on active enabled canvases, inside its masks and
    /// not under a group that lets touches through; top-most first.
    /// </summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<(RaycastResult Result, int CanvasIndex, bool World)>();
        var canvases = Canvas.GetActiveCanvases(World);
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            bool world = !canvas.IsScreenSpace;
            if (world && canvas.WorldCamera is null) continue;
            int depth = 0;
            foreach (var graphic in canvas.SceneObject.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.IsLive) continue;
                depth++;
                if (!graphic.RaycastTarget || !CanvasGroup.Combined(graphic.SceneObject).BlocksRaycasts) continue;
                if (!graphic.HitTest(screenPoint, out float distance)) continue;
                var obj = graphic.SceneObject;
                hits.Add((new RaycastResult(obj, graphic, canvas, obj.Layer, depth, canvas.SortingOrder, distance, screenPoint), c, world));
            }
        }
        hits.Sort((a, b) =>
        {
            if (a.World != b.World) return a.World ? 1 : -1;
            int order = b.Result.SortingOrder.CompareTo(a.Result.SortingOrder);
            if (order != 0) return order;
            if (a.World && a.CanvasIndex != b.CanvasIndex)
            {
                int near = a.Result.Distance.CompareTo(b.Result.Distance);
                if (near != 0) return near;
            }
            if (a.CanvasIndex != b.CanvasIndex) return b.CanvasIndex.CompareTo(a.CanvasIndex);
            return b.Result.Depth.CompareTo(a.Result.Depth);
        });
        return hits.Select(h => h.Result).ToList();
    }

    /// <summary>Whether the first touch (or the mouse, without touches) is over an element.</summary>
    public bool IsPointerOverElement()
    {
        var input = World.Input;
        var point = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        return RaycastAll(point).Count > 0;
    }

    /// <summary>Whether that finger (or the mouse, for a negative id) is over an element.</summary>
    public bool IsPointerOverElement(int pointerId)
    {
        var input = World.Input;
        if (pointerId < 0) return RaycastAll(input.MousePosition).Count > 0;
        foreach (var touch in input.Touches)
            if (touch.FingerId == pointerId) return RaycastAll(touch.Position).Count > 0;
        return false;
    }

    // ---------- dispatch ----------

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.TouchCount > 0) ProcessTouches(input);
        else ProcessMouse(input);
    }

    private void ProcessTouches(InputState input)
    {
        var seen = new HashSet<int>();
        foreach (var touch in input.Touches)
        {
            seen.Add(touch.FingerId);
            var data = Pointer(touch.FingerId, MouseButton.Left);
            bool began = touch.Phase == TouchPhase.Began;
            bool ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Process(data, touch.Position, began || (!data.IsPressed && !ended), ended, Vector2.Zero);
            if (ended)
            {
                UpdateHover(data, null);
                _pointers.Remove(touch.FingerId);
            }
        }
        // A finger that vanished without an end (the mouse took over, a lost frame) is let go where it was.
        foreach (var data in _pointers.Values.Where(p => p.PointerId >= 0 && !seen.Contains(p.PointerId)).ToList())
        {
            Process(data, data.Position, false, true, Vector2.Zero);
            UpdateHover(data, null);
            _pointers.Remove(data.PointerId);
        }
    }

    private void ProcessMouse(InputState input)
    {
        foreach (var data in _pointers.Values.Where(p => p.PointerId >= 0).ToList())
        {
            Process(data, data.Position, false, true, Vector2.Zero);
            UpdateHover(data, null);
            _pointers.Remove(data.PointerId);
        }
        var position = input.MousePosition;
        // A mouse that did nothing since the last frame changes nothing: no ray cast. (An element that
        // moves under a resting pointer gets its hover when the pointer next moves.)
        if (IsIdle(input, position)) return;
        _lastMousePosition = position;
        ProcessButton(input, MouseButton.Left, position, input.MouseScrollDelta);
        ProcessButton(input, MouseButton.Right, position, Vector2.Zero);
        ProcessButton(input, MouseButton.Middle, position, Vector2.Zero);
    }

    private Vector2? _lastMousePosition;

    private bool IsIdle(InputState input, Vector2 position)
    {
        if (_lastMousePosition != position || input.MouseScrollDelta != Vector2.Zero) return false;
        foreach (var button in (ReadOnlySpan<MouseButton>)[MouseButton.Left, MouseButton.Right, MouseButton.Middle])
            if (input.GetMouseButton(button) || input.GetMouseButtonDown(button) || input.GetMouseButtonUp(button)) return false;
        return true;
    }

    private void ProcessButton(InputState input, MouseButton button, Vector2 position, Vector2 scroll)
    {
        var data = Pointer(MouseLeftId - (int)button, button);
        bool down = input.GetMouseButtonDown(button);
        bool up = input.GetMouseButtonUp(button);
        // Only the left button hovers: an idle right or middle button needs no ray cast this frame.
        if (button != MouseButton.Left && !down && !up && !data.IsPressed && scroll == Vector2.Zero) return;
        // A press and release within one frame still counts as a click.
        Process(data, position, down, up || (data.IsPressed && !input.GetMouseButton(button) && !down), scroll, hover: button == MouseButton.Left);
    }

    private PointerEventData Pointer(int id, MouseButton button)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData { PointerId = id, Button = button };
            _pointers[id] = data;
        }
        return data;
    }

    private void Process(PointerEventData data, Vector2 position, bool pressed, bool released, Vector2 scroll, bool hover = true)
    {
        data.Delta = data.HasPosition ? position - data.Position : Vector2.Zero;
        data.Position = position;
        data.HasPosition = true;
        data.ScrollDelta = scroll;
        var hits = RaycastAll(position);
        data.CurrentRaycast = hits.Count > 0 ? hits[0] : null;
        var over = data.CurrentRaycast?.SceneObject;

        if (hover) UpdateHover(data, over);
        if (pressed) Press(data, over);
        if (data.IsPressed) Drag(data);
        if (released && data.IsPressed) Release(data, over);
        if (scroll != Vector2.Zero && over is not null) ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(data));
    }

    private static void UpdateHover(PointerEventData data, SceneObject? over)
    {
        if (data.PointerEnter == over && data.Hovered.All(o => Exists(o))) return;
        var newChain = new List<SceneObject>();
        for (var t = over?.Transform; t is not null; t = t.Parent) newChain.Add(t.SceneObject);

        // Leave the objects no longer under the pointer, deepest first; enter the new ones, outermost first.
        foreach (var old in data.Hovered.ToList())
        {
            if (newChain.Contains(old)) continue;
            data.Hovered.Remove(old);
            ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(data));
        }
        data.PointerEnter = over;
        for (int i = newChain.Count - 1; i >= 0; i--)
        {
            var obj = newChain[i];
            if (data.Hovered.Contains(obj)) continue;
            data.Hovered.Add(obj);
            ExecuteEvents.Execute<IPointerEnterHandler>(obj, h => h.OnPointerEnter(data));
        }
        data.Hovered.Sort((a, b) => Depth(b).CompareTo(Depth(a)));
    }

    private static int Depth(SceneObject obj)
    {
        int depth = 0;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent) depth++;
        return depth;
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.IsPressed = true;
        data.IsDragging = false;
        data.EligibleForClick = true;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;
        data.RawPointerPress = over;

        var selectable = ExecuteEvents.GetEventHandler<IPointerDownHandler>(over)?.GetComponent<Selectable>()?.SceneObject;
        if (data.Button == MouseButton.Left) SetSelected(selectable);

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data));
        data.PointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        data.PointerPress = press ?? data.PointerClick;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is not { } target || !Exists(target)) return;
        if (!data.IsDragging)
        {
            if (Vector2.Distance(data.Position, data.PressPosition) < DragThreshold) return;
            data.IsDragging = true;
            data.EligibleForClick = false;
            // The pressed element lets go when the drag belongs to another one (a button in a scrolled list).
            if (data.PointerPress is { } pressed && pressed != target)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
                data.PointerPress = null;
            }
            ExecuteEvents.Execute<IBeginDragHandler>(target, h => h.OnBeginDrag(data));
        }
        if (data.Delta != Vector2.Zero) ExecuteEvents.Execute<IDragHandler>(target, h => h.OnDrag(data));
    }

    private static void Release(PointerEventData data, SceneObject? over)
    {
        if (data.PointerPress is { } pressed) ExecuteEvents.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
        if (data.EligibleForClick && data.PointerClick is { } click && ExecuteEvents.GetEventHandler<IPointerClickHandler>(over) == click)
            ExecuteEvents.Execute<IPointerClickHandler>(click, h => h.OnPointerClick(data));
        if (data.IsDragging && data.PointerDrag is { } dragged)
            ExecuteEvents.Execute<IEndDragHandler>(dragged, h => h.OnEndDrag(data));
        data.IsPressed = false;
        data.IsDragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerClick = null;
        data.PointerDrag = null;
        data.RawPointerPress = null;
    }

    private static void Cancel(PointerEventData data)
    {
        if (data.IsPressed) Release(data, null);
        UpdateHover(data, null);
    }
}
