using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

/// <summary>One pointer (a finger or a mouse button) as the event system tracks it across frames.</summary>
public sealed class PointerEventData
{
    /// <summary>Touches use their finger id; the mouse buttons are -1 (left), -2 (right) and -3 (middle).</summary>
    public int PointerId { get; internal set; }
    public MouseButton Button { get; internal set; }

    /// <summary>Screen pixels, bottom-left origin.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The top-most element under the pointer this frame.</summary>
    public RaycastResult? CurrentRaycast { get; internal set; }
    public RaycastResult? PressRaycast { get; internal set; }

    /// <summary>The deepest object the pointer is over (it and its ancestors received the enter).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (the nearest handler of down or click).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object under the pointer when it was pressed.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    public SceneObject? PointerDrag { get; internal set; }
    public bool IsDragging { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>True until a drag starts: a release on the same element then clicks it.</summary>
    public bool EligibleForClick { get; internal set; }

    internal SceneObject? PointerClick { get; set; }
    internal List<SceneObject> Hovered { get; } = new();
    internal bool HasPosition { get; set; }
}

/// <summary>One element under a screen point.</summary>
/// <param name="Depth">Drawing order inside its canvas: higher is on top.</param>
/// <param name="Distance">Along the camera ray for world-space canvases; 0 on screen-space ones.</param>
public sealed record RaycastResult(
    SceneObject SceneObject,
    Graphic Graphic,
    Canvas Canvas,
    int Layer,
    int Depth,
    int SortingOrder,
    float Distance,
    Vector2 ScreenPosition);
