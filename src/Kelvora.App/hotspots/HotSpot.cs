using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// A marked point of the scene shown as a pulsing sprite; a tap on it opens its description panel, placed in
/// the nearest screen corner and joined to the sprite by a line. The sprite hides when the point leaves the
/// screen or something stands between it and the camera.
/// </summary>
public sealed class HotSpot : Component
{
    public const string SpriteName = "HotSpot2dSprite", DescriptionName = "HotSpotDescription", LineName = "HotSpotLine";

    /// <summary>The one collider that never hides a hotspot.</summary>
    public const string CameraProtectionName = "CubeProtectCamera";

    /// <summary>Extra scale of the sprite, driven by its pulse.</summary>
    public float SpritePulse = 1f;

    /// <summary>The hotspot's user interface; without it the hotspot does nothing.</summary>
    public SceneObject? descritpion;

    private SceneObject? _hotspotContent;
    private SceneObject? _hotspotSprite;
    private SceneObject? _hotspotLines;

    /// <summary>Run on a tap when the hotspot has no panel.</summary>
    public Action? clickOnHotSpot;

    public bool _autoHide = true;

    private HotSpotDescription? _panel;
    private HotSpotLine? _line;
    private bool _started;

    public HotSpotDescription? Panel => Exists(_panel) ? _panel : null;

    public bool IsSpriteVisible => Exists(_hotspotSprite) && _hotspotSprite.ActiveSelf;

    /// <summary>The sprite's centre in screen pixels, from the bottom-left.</summary>
    public Vector2 SpriteScreenPosition { get; private set; }

    /// <summary>The panel's title, as shown.</summary>
    public string Title => Exists(_hotspotContent) ? FindIn(_hotspotContent, "Title")?.GetComponent<Kelvora.Engine.UI.Text>()?.Content ?? "" : "";

    protected override void OnStart()
    {
        if (!Exists(descritpion)) return;
        _hotspotSprite = FindIn(descritpion, SpriteName);
        _hotspotContent = FindIn(descritpion, DescriptionName);
        _hotspotLines = FindIn(descritpion, LineName);
        _panel = _hotspotContent?.GetComponent<HotSpotDescription>();
        _line = _hotspotLines?.GetComponent<HotSpotLine>();
        _hotspotSprite?.GetComponent<Button>()?.OnClick.AddListener(OnClick);
        _line?.initLine();
        _hotspotContent?.SetActive(false);
        _hotspotLines?.SetActive(false);
        _started = true;
    }

    protected override void OnDisable() => forceDisable();

    protected override void OnDestroy()
    {
        if (Exists(_panel)) HotSpotDescription.Forget(_panel.Rect);
        if (Exists(descritpion)) Destroy(descritpion);
    }

    protected override void OnLateUpdate()
    {
        if (!_started || !Exists(descritpion) || UtilsCamera.main is not { } camera) return;
        var p = descritpion.Transform is RectTransform rect ? rect.AnchoredPosition : Vector2.Zero;
        var projected = camera.WorldToScreenPoint(Transform.Position);
        var s = new Vector2(projected.X, projected.Y);
        // A point behind the camera projects mirrored onto the screen: it is off the screen.
        if (projected.Z <= 0f) s = new Vector2(-1f, -1f);
        SpriteScreenPosition = s;

        float spriteScale = 1f;
        if (_hotspotSprite?.Transform is RectTransform sprite)
        {
            sprite.AnchoredPosition = s - p;
            spriteScale = (Panel?.FactorDescription ?? 1f) * SpritePulse;
            sprite.LocalScale = new Vector3(spriteScale, spriteScale, spriteScale);
        }
        if (Panel is { } panel)
        {
            panel.updatePosition(s, -p);
            _line?.updateLine(s - p, panel.getAnchor(), -p, spriteScale);
        }
        _updateAutoHide(s);
        // After the hiding, so a panel closed this frame takes its line with it.
        if (Exists(_hotspotLines) && Exists(_hotspotContent) && _hotspotLines.ActiveSelf != _hotspotContent.ActiveSelf)
            _hotspotLines.SetActive(_hotspotContent.ActiveSelf);
    }

    /// <summary>Hides the sprite (and closes the panel) off the screen, under a card or behind geometry; shows it otherwise.</summary>
    public void _updateAutoHide(Vector2 screenPosition)
    {
        var screen = World.Screen;
        bool offScreen = screenPosition.X < 0f || screenPosition.Y < 0f || screenPosition.X > screen.Width || screenPosition.Y > screen.Height;
        if (offScreen || HotSpotCover.Covers(World, screenPosition) || (_autoHide && IsHidden()))
        {
            HidePanelAndSprite();
            return;
        }
        _hotspotSprite?.SetActive(true);
    }

    /// <summary>Whether a collider lies between the hotspot and the camera; what lies behind the camera does not count.</summary>
    private bool IsHidden()
    {
        if (UtilsCamera.main is not { } camera) return false;
        var from = Transform.Position;
        var towards = camera.Transform.Position - from;
        float distance = towards.Length();
        if (distance <= 0f) return false;
        foreach (var hit in Physics.RaycastAll(new Kelvora.Engine.Mathematics.Ray(from, towards / distance), distance))
            if (hit.SceneObject.Name != CameraProtectionName) return true;
        return false;
    }

    public void OnClick()
    {
        Log.Info("Click on HotSpot " + Name);
        if (Panel is { } panel) panel.show();
        else clickOnHotSpot?.Invoke();
    }

    /// <summary>Hides the sprite, the panel and the line.</summary>
    public void forceDisable()
    {
        HidePanelAndSprite();
        if (Exists(_hotspotLines)) _hotspotLines.SetActive(false);
    }

    private void HidePanelAndSprite()
    {
        if (Panel is { } panel && panel.IsOpen) panel.hide();
        if (Exists(_hotspotSprite)) _hotspotSprite.SetActive(false);
    }

    private static SceneObject? FindIn(SceneObject root, string name)
    {
        foreach (var obj in root.Transform.DepthFirst())
            if (obj.Name == name) return obj;
        return null;
    }
}
