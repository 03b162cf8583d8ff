using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

/// <summary>Fades, disables or lets touches through a whole subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    private bool _interactable = true;
    private bool _ignoreParentGroups;

    public float Alpha { get; set; } = 1f;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (IsActiveAndEnabled) Selectable.ReevaluateBelow(SceneObject);
        }
    }

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the effect of the groups above this one.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            if (IsActiveAndEnabled) Selectable.ReevaluateBelow(SceneObject);
        }
    }

    // The controls below show their disabled state from the groups above them.
    protected override void OnEnable() => Selectable.ReevaluateBelow(SceneObject);

    protected override void OnDisable() => Selectable.ReevaluateBelow(SceneObject);

    /// <summary>The combined effect of the active groups on an object and its ancestors.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Combined(SceneObject obj)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            bool stop = false;
            // Read in place: this runs per graphic per ray cast, so no component lists are made.
            var components = t.SceneObject.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not CanvasGroup group || group.IsDestroyed || !group.IsActiveAndEnabled) continue;
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
                stop |= group.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
