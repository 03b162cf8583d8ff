using System.Numerics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// The user-interface elements a finger can reach: active, with their centre on the screen, and the
/// element (or a part of it) first under that centre, so not hidden behind a closed panel, covered or clipped out.
/// </summary>
public static class ScreenElements
{
    public enum Reach
    {
        Reachable,
        OffScreen,
        Covered,
    }

    /// <summary>Whether a tap at the element's centre lands on it; the centre in screen pixels (bottom-left).</summary>
    public static Reach ReachOf(SceneObject element, out Vector2 centre)
    {
        centre = default;
        if (!element.ActiveInHierarchy || element.Transform is not RectTransform rect) return Reach.OffScreen;
        var area = element.GetComponent<Graphic>()?.GetScreenRect() ?? rect.GetWorldRect();
        centre = area.Center;
        var screen = element.World.Screen;
        if (centre.X < 0f || centre.Y < 0f || centre.X >= screen.Width || centre.Y >= screen.Height) return Reach.OffScreen;
        var hits = EventSystem.Current?.RaycastAll(centre);
        if (hits is not { Count: > 0 }) return Reach.Covered;
        for (var t = hits[0].SceneObject.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == element) return Reach.Reachable;
        return Reach.Covered;
    }

    /// <summary>
    /// The active objects with that name, depth first. A name with "/" names the object after its parents
    /// ("UserIcon(Clone)/Button"), for names that several elements share.
    /// </summary>
    public static IEnumerable<SceneObject> Named(string name)
    {
        var path = name.Split('/');
        return World.Current.AllObjectsDepthFirst().Where(o => o.ActiveInHierarchy && EndsWith(o, path));
    }

    private static bool EndsWith(SceneObject obj, string[] path)
    {
        var t = obj.Transform;
        for (int i = path.Length - 1; i >= 0; i--, t = t.Parent)
            if (t is null || t.SceneObject.Name != path[i]) return false;
        return true;
    }

    /// <summary>The names of the active, interactable buttons and toggles a tap reaches, depth first.</summary>
    public static List<string> ReachableButtonNames() => !World.TryGetCurrent(out var world) ? [] :
        world.AllObjectsDepthFirst()
            .Where(o => o.ActiveInHierarchy && (o.GetComponent<Button>() ?? (Selectable?)o.GetComponent<Toggle>()) is { IsActiveAndEnabled: true } control && control.IsInteractable())
            .Where(o => ReachOf(o, out _) == Reach.Reachable)
            .Select(o => o.Name)
            .ToList();
}
