using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.App;

/// <summary>
/// A button of a toolbar: it runs its action, opens its sub-bar or toggles its pop-up menus, and on every click
/// lets its bar restart the auto-hide and close the other sub-bars.
/// </summary>
public sealed class ToolbarButton : Component
{
    public const string DecorationName = "Decoration";
    public const string IconName = "Icon";
    private const float DisabledIconAlpha = 0.35f;

    public Toolbar? parentToolbarChild;
    public Toolbar? subToolbarChild;
    public IToolbarContextMenu[] subMenus = [];
    public Sprite? _iconEnable;
    public Sprite? _iconDisable;
    public bool _isEnable = true;
    public bool IsSwitchable;
    public Action? _action;
    public Button? button;

    /// <summary>True while the button's own click is being handled.</summary>
    public bool isPressed;

    private bool _listening;

    public bool IsEnable => _isEnable;

    protected override void OnStart() => create(null);

    /// <summary>Collects the pop-up menus, makes the widget and listens to its clicks; with a sub-bar, fills and links it.</summary>
    public void create(Action? action)
    {
        subMenus = SceneObject.GetComponentsInChildren<IToolbarContextMenu>(includeInactive: true).ToArray();
        if (Transform is not RectTransform rect)
        {
            Log.Warning("A toolbar button needs a layout rectangle: " + SceneObject.Name);
            return;
        }
        var image = SceneObject.GetComponent<UiImage>() ?? AddComponent<UiImage>();
        button = SceneObject.GetComponent<Button>() ?? AddComponent<Button>();
        button.TargetGraphic ??= image;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        if (action is not null) _action = action;
        if (!_listening)
        {
            button.OnClick.AddListener(OnClicked);
            _listening = true;
        }
        if (subToolbarChild is not { } sub) return;
        foreach (var child in sub.Transform.Children.ToList())
            if (child.SceneObject.GetComponent<ToolbarButton>() is { } childButton) sub.addButton(childButton);
        sub.updateToolbar();
        Toolbar.UpdateToolBar(sub, this);
    }

    // One listener runs the whole click, in the order the bar relies on.
    private void OnClicked()
    {
        LogManager.Log(TRACE.BUTTON.TRIGGER, SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        isPressed = true;
        try
        {
            if (Exists(parentToolbarChild)) parentToolbarChild.ParentButtonAddListeners(this);
            if (_action is not null && _isEnable && subToolbarChild is null) _action();
            foreach (var menu in subMenus) menu.SwitchState();
        }
        finally
        {
            isPressed = false;
        }
    }

    /// <summary>Loads both icons by resource name.</summary>
    public void setIconName(string iconNameEnable, string iconNameDisable)
    {
        _iconEnable = SpriteOf(iconNameEnable);
        _iconDisable = SpriteOf(iconNameDisable);
    }

    private static Sprite? SpriteOf(string name) =>
        World.Current.Resources.Get<Texture2D>(name) is { } texture
            ? Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f))
            : null;

    public void setIcon(Sprite? sprite)
    {
        if (GetComponent<UiImage>() is { } image && sprite is not null) image.Sprite = sprite;
    }

    public void setEnable(bool value)
    {
        _isEnable = value;
        if (Exists(button)) button.Interactable = value;
        else if (GetComponent<Button>() is { } widget) widget.Interactable = value;
        setIcon(value ? _iconEnable : _iconDisable);
        // A laid-out button shows its state on its picture too.
        if (Transform.Find(IconName)?.SceneObject.GetComponent<UiImage>() is { } icon) icon.Color = icon.Color.WithAlpha(value ? 1f : DisabledIconAlpha);
    }

    /// <summary>A small picture in the button's top-right corner (a sub-bar's arrow).</summary>
    public void addDecoration(string name)
    {
        removeDecoration();
        var obj = SceneObject.Create<RectTransform>(DecorationName, Transform);
        obj.Layer = Layers.UI;
        var image = obj.AddComponent<UiImage>();
        image.RaycastTarget = false;
        obj.AddComponent<Button>();
        if (World.Current.Resources.Get<Texture2D>(name) is { } texture)
            image.Sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        rect.AnchoredPosition = new Vector2(-12f, -12f);
        rect.SizeDelta = new Vector2(30f, 30f);
        rect.LocalRotation = Quaternion.Identity;
        rect.LocalScale = Vector3.One;
    }

    public void removeDecoration()
    {
        if (Transform.DepthFirst().Skip(1).FirstOrDefault(o => o.Name == DecorationName) is { } decoration) DestroyNow(decoration);
    }

    /// <summary>Closes the pop-up menus (unless this button is being pressed) and the sub-bar with its own sub-bars.</summary>
    public void CloseSubBar()
    {
        if (!isPressed)
            foreach (var menu in subMenus) menu.Close();
        if (!Exists(subToolbarChild)) return;
        subToolbarChild.setVisible(false);
        subToolbarChild.recursiveCollapseSubToolbar();
    }

    /// <summary>Exchanges two buttons' places in the bars; each keeps its own icon.</summary>
    public static void Switch(ToolbarButton button1, ToolbarButton button2)
    {
        (button1.parentToolbarChild, button2.parentToolbarChild) = (button2.parentToolbarChild, button1.parentToolbarChild);
        (button1.subToolbarChild, button2.subToolbarChild) = (button2.subToolbarChild, button1.subToolbarChild);
        (button1.subMenus, button2.subMenus) = (button2.subMenus, button1.subMenus);
        (button1.IsSwitchable, button2.IsSwitchable) = (button2.IsSwitchable, button1.IsSwitchable);
        button1.setIcon(button1._iconEnable);
        button2.setIcon(button2._iconEnable);
    }
}
