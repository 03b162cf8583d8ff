/*
 * Builds a toolbar's buttons, nests sub-bars under them and slides the bar in and out of view. The
 * colour, text and picture buttons all start from addButtonIcon, which registers the button and
 * lays the bar out again. A sub-bar and its opening button point at each other through
 * _parentButton and subToolbarChild, and _getRootToolbar climbs those links to the bar that owns
 * the auto-hide countdown. A click enters through ParentButtonAddListeners before the button's own
 * action runs. Showing and hiding play one clip in opposite directions, while tasks wait for its
 * end and then run the _endToolbarShow or _endToolbarHide callback.
 */
using System.Collections;
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>
/// A bar of buttons. A root bar is laid out in the scene; a button may open a sub-bar in its own scroll zone.
/// The bar slides out (its clip forwards) and back (backwards), hides itself after a time-out, closes its open
/// sub-bars when another button is pressed, and keeps "recenter" and "changeColor" in step with the selection.
/// </summary>
public sealed partial class Toolbar : Component
{
    /// <summary>
    /// Floatting is what UpdateToolBar gives a sub-bar; like None, it implies no orientation.
    /// </summary>
    public enum Anchor { None = 0, Bottom = 1, Top = 2, Right = 3, Left = 4, Floatting = 5 }
    public enum Orientation { None = 0, Vertical = 1, Horizontal = 2 }
    public enum AutoHideMode { None = 0, EditorOnly = 1, ApplicationOnly = 2, Both = 3 }
    public enum Visibility { Show = 0, Hide = 1 }

    public const string BottomBarName = "ToolBarBottom";
    public const string RootObjectName = "Toolbar";
    public const string ScrollPanelPrefix = "ScrollPanel_";
    public const string AlphaIcon = "Icon-alpha";
    public const string AlphaMaskIcon = "Icon-alpha-mask";
    public const string ColorIcon = "Icon-color";
    public const string SubBarDecoration = "Top-Arrow";
    public const string AlphaTextureSlot = "_AlphaTex";
    public const string BuiltInFont = "Arial.ttf";
    public const float ButtonShare = 0.85f;
    /// <summary>
    /// Clip speed for hideAndRun: a one-second clip is over in 0.0001 s, so the hide looks
    /// immediate but still ends through EndOfHide.
    /// </summary>
    public const float HideAndRunSpeed = 10000f;

    private static readonly Color _textButtonColor = new(0.192f, 0.192f, 0.192f, 1f);

    public Anchor anchor = Anchor.None;
    public Orientation _orientation = Orientation.None;
    public float _size = 7f;
    public float padding = 1.2f;
    public List<ToolbarButton> _listButtons = [];
    public ToolbarButton? _parentButton;
    public float timeOutAutoHide = 10f;
    /// <summary>
    /// Only ApplicationOnly and Both start the countdown in AutoHide; None and EditorOnly leave the
    /// bar up.
    /// </summary>
    public AutoHideMode autoHide = AutoHideMode.ApplicationOnly;
    /// <summary>
    /// Changes as soon as a slide starts, not when it ends, so a click during the movement already
    /// sees the new state.
    /// </summary>
    public Visibility _visibility = Visibility.Show;
    /// <summary>
    /// The current countdown, kept so that it can be cancelled before another is started.
    /// </summary>
    public ResumableTask? _autoHideTask;
    public ClipPlayer? _animation;
    /// <summary>
    /// Runs after every completed show and keeps its handlers, unlike _endToolbarHide.
    /// </summary>
    public Action _endToolbarShow = () => { };
    /// <summary>
    /// Runs once after a hide; EndOfHide then puts an empty action back.
    /// </summary>
    public Action? _endToolbarHide = () => { };

    /// <summary>
    /// The manager this bar subscribed to, so that OnDestroy unsubscribes from that same one
    /// whatever ModelsManager.instance returns by then.
    /// </summary>
    private ModelsManager? _subscribedManager;

    public Anchor AnchorProperty
    {
        set
        {
            // Top and Bottom force a horizontal bar, Left and Right a vertical one; None and
            // Floatting keep the orientation already set.
            anchor = value;
            if (value is Anchor.Bottom or Anchor.Top) _orientation = Orientation.Horizontal;
            else if (value is Anchor.Right or Anchor.Left) _orientation = Orientation.Vertical;
        }
    }

    public float Size => _size;

    /// <summary>
    /// Square buttons that leave a margin in the bar's thickness: with _size 7 each side is 0.85 *
    /// 7 = 5.95.
    /// </summary>
    public Vector2 buttonSize => new(ButtonShare * _size, ButtonShare * _size);

    /// <summary>
    /// The field is a percentage of the screen width: 1.2 on a 1920-wide screen gives 23.04.
    /// </summary>
    public float Padding => padding / 100f * World.Screen.Width;

    public Color Color
    {
        set
        {
            if (GetComponent<UiImage>() is { } background) background.Color = value;
        }
    }

    /// <summary>
    /// An index out of range gives null instead of throwing.
    /// </summary>
    public ToolbarButton? this[int index] => index >= 0 && index < _listButtons.Count ? _listButtons[index] : null;

    /// <summary>
    /// Entries that no longer exist are skipped, and the first match wins when two buttons share a
    /// name.
    /// </summary>
    public ToolbarButton? this[string name] => _listButtons.Find(b => Exists(b) && b.SceneObject.Name == name);

    public Toolbar? getByName(string name) =>
        GetComponentsInChildren<Toolbar>(includeInactive: true).Find(t => t.SceneObject.Name == name);

    public bool buttonExist(string name) => this[name] is not null;

    /// <summary>
    /// Reads the slide state. Not to be confused with IsVisible, which differs only in case and
    /// reads the active flag that sub-bars are opened and closed with.
    /// </summary>
    public bool isVisible() => _visibility == Visibility.Show;

    /// <summary>
    /// Once a sub-bar sits in a scroll zone, the zone's active flag decides; before that, and for a
    /// root bar, its own does.
    /// </summary>
    public bool IsVisible() => ScrollZone is { } zone ? zone.SceneObject.ActiveSelf : SceneObject.ActiveSelf;

    public void setVisible(bool value)
    {
        // The zone and the bar are switched together, since an active bar inside an inactive zone
        // would still not show.
        ScrollZone?.SceneObject.SetActive(value);
        SceneObject.SetActive(value);
    }

    /// <summary>
    /// Null until CreateScrollZone has moved the bar under its scroll panel.
    /// </summary>
    private ToolbarScrollRect? ScrollZone => Transform.Parent?.SceneObject.GetComponent<ToolbarScrollRect>();

    public Toolbar _getRootToolbar()
    {
        // Climbs from a bar to the button that opened it, then to that button's bar, until a link
        // is missing. A bar without a parent button returns itself.
        var bar = this;
        while (Exists(bar._parentButton) && Exists(bar._parentButton.parentToolbarChild)) bar = bar._parentButton.parentToolbarChild;
        return bar;
    }

    // ---------- start ----------

    protected override void OnStart()
    {
        Log.Info("==== Start Toolbar " + SceneObject.Name);
        // Added before show(), so that the end of the first slide already attaches the scroll
        // listeners. The clip player is looked up next because show() does nothing without it.
        _endToolbarShow += AttachScrollListeners;
        if (_animation is null && GetComponent<ClipPlayer>() is { } player) _animation = player;
        show();
        CreateScrollZone();
        _updateButtonSize();
        if (ModelsManager.instance is { } manager)
        {
            manager.selectionModelChanged += _selectionModelChanged;
            _subscribedManager = manager;
        }
        var watcher = OrientationResolutionChanged.instance;
        watcher.OnOrientationChange += OnOrientationChanged;
        watcher.OnResolutionChange += OnResolutionChanged;
    }

    protected override void OnDestroy()
    {
        // Removing the last handler from a delegate leaves null, so an empty one takes its place
        // and the manager can go on invoking it.
        if (_subscribedManager is { } manager && Exists(manager)) manager.selectionModelChanged = (manager.selectionModelChanged - _selectionModelChanged) ?? (_ => { });
        if (OrientationResolutionChanged.Existing is { } watcher)
        {
            watcher.OnOrientationChange -= OnOrientationChanged;
            watcher.OnResolutionChange -= OnResolutionChanged;
        }
    }

    /// <summary>
    /// Covers the zones under the scene's root toolbar object, not just this bar's own; empty when
    /// that object is missing.
    /// </summary>
    private static IEnumerable<ToolbarScrollRect> ToolbarScrollZones() =>
        SceneObject.Find(RootObjectName)?.GetComponentsInChildren<ToolbarScrollRect>(includeInactive: true) ?? [];

    private void AttachScrollListeners()
    {
        // Scrolling counts as use and restarts the countdown. The lambda isn't kept anywhere,
        // which is why hideBar detaches with RemoveAllListeners.
        foreach (var zone in ToolbarScrollZones()) zone.OnValueChanged.AddListener(_ => _resetTimeOutAutoHide());
    }

    // ---------- buttons ----------

    public ToolbarButton addButtonIcon(string name, string iconNameEnable, string iconNameDisable, Action? action)
    {
        var obj = SceneObject.Create<RectTransform>(name, Transform);
        obj.Layer = Layers.UI;
        var button = obj.AddComponent<ToolbarButton>();
        // create comes first because it makes the widget that setEnable switches, and the icons
        // must be loaded before setEnable picks one. The button's later OnStart calls
        // create(null), which keeps the action given here.
        button.create(action);
        button.setIconName(iconNameEnable, iconNameDisable);
        button.setEnable(true);
        // Without this link the button's clicks would not reach ParentButtonAddListeners, so the
        // countdown and the other sub-bars would ignore them.
        button.parentToolbarChild = this;
        _listButtons.Add(button);
        Relayout();
        return button;
    }

    public ToolbarButton addButtonColor(string name, Color color, Action? action)
    {
        var button = addButtonIcon(name, AlphaIcon, AlphaIcon, action);
        var swatch = FillingChild(button, "SubImageColor", new Vector2(1f, 1f)).AddComponent<UiImage>();
        swatch.Sprite = SpriteOf(ColorIcon);
        swatch.Color = color;
        // The swatch covers the whole button, so it must let clicks through to the widget beneath.
        swatch.RaycastTarget = false;
        return button;
    }

    public ToolbarButton addButtonText(string name, string text, Action? action)
    {
        var button = addButtonColor(name, _textButtonColor, action);
        var label = FillingChild(button, "Text", new Vector2(0.5f, 0.5f)).AddComponent<UiText>();
        // The label shows only a short form of the text; the button is still found by its full
        // name.
        label.Content = getText(text);
        label.FontName = BuiltInFont;
        label.FontStyle = FontStyle.Bold;
        label.BestFit = true;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return button;
    }

    public ToolbarButton addButtonImage(string name, Texture2D image, Action? action)
    {
        var material = new Material(ShaderRegistry.Find(ShaderRegistry.UIDefault)!) { MainTexture = image };
        // This overload masks the picture with a separate alpha texture, whereas the one taking a
        // resource name uses the alpha-mask shader and sets no mask texture.
        material.SetTexture(AlphaTextureSlot, World.Resources.Get<Texture2D>(AlphaMaskIcon));
        return AddImageButton(name, image, material, action);
    }

    public ToolbarButton addButtonImage(string name, string imageName, Action? action)
    {
        var image = World.Resources.Get<Texture2D>(imageName);
        var material = new Material(ShaderRegistry.Find(ShaderRegistry.AlphaMask)!) { MainTexture = image };
        return AddImageButton(name, image, material, action);
    }

    private ToolbarButton AddImageButton(string name, Texture2D? image, Material material, Action? action)
    {
        var button = addButtonIcon(name, AlphaIcon, AlphaIcon, action);
        var picture = FillingChild(button, "SubImageTexture", new Vector2(1f, 1f)).AddComponent<UiImage>();
        picture.Material = material;
        // The sprite spans the whole texture: 256 by 128 pixels gives the rectangle (0, 0, 256,
        // 128). With no texture the button is still made, just without a sprite.
        if (image is not null) picture.Sprite = Sprite.Create(image, new Rect(0f, 0f, image.Width, image.Height), new Vector2(0.5f, 0.5f));
        picture.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// An existing button is returned untouched: the text and action passed in are then ignored.
    /// </summary>
    public ToolbarButton addOrGetButtonText(string name, string text, Action? action) => this[name] ?? addButtonText(name, text, action);

    public ToolbarButton addOrGetButtonImage(string name, Texture2D image, Action? action) => this[name] ?? addButtonImage(name, image, action);

    public void addButton(ToolbarButton? button)
    {
        // Null or an already listed button is ignored, so create may offer the same children
        // again. No layout happens here; create calls updateToolbar once after adding them all.
        if (button is null || _listButtons.Contains(button)) return;
        _listButtons.Add(button);
    }

    public void removeButton(string name)
    {
        // The list is cleaned before the object is destroyed, so that the layout in between no
        // longer counts it; entries that no longer exist go at the same time.
        _listButtons.RemoveAll(b => !Exists(b) || b.SceneObject.Name == name);
        Relayout();
        if (Transform.DepthFirst().Skip(1).FirstOrDefault(o => o.Name == name) is { } obj) DestroyNow(obj);
    }

    public void removeAllButtons()
    {
        // Works on a copy, because destroying a child changes the collection being walked. Every
        // child object goes, listed as a button or not.
        foreach (var child in Transform.Children.ToList()) DestroyNow(child.SceneObject);
        _listButtons.Clear();
        Relayout();
    }

    private static SceneObject FillingChild(ToolbarButton button, string name, Vector2 pivot)
    {
        var obj = SceneObject.Create<RectTransform>(name, button.Transform);
        obj.Layer = Layers.UI;
        var rect = (RectTransform)obj.Transform;
        // Anchors at opposite corners with zero offsets stretch the child over the button, so it
        // follows when _updateButtonSize changes the button's size.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        rect.Pivot = pivot;
        return obj;
    }

    private static Sprite? SpriteOf(string name) =>
        World.Current.Resources.Get<Texture2D>(name) is { } texture
            ? Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f))
            : null;

    private void Relayout()
    {
        CreateScrollZone();
        _updateButtonSize();
    }

    // ---------- sub-bars ----------

    public static Toolbar Create(string name, ToolbarButton parentButton, Orientation orientation)
    {
        parentButton.addDecoration(SubBarDecoration);
        // The new bar starts beside its parent button; CreateScrollZone later moves it into a
        // panel under that button.
        var holder = parentButton.parentToolbarChild is { } bar ? bar.Transform : parentButton.Transform.Parent;
        var obj = SceneObject.Create<RectTransform>(name, holder);
        obj.Layer = Layers.UI;
        var toolbar = obj.GetComponent<Toolbar>() ?? obj.AddComponent<Toolbar>();
        // Must precede UpdateToolBar, which chooses the bar's dimensions from the orientation.
        toolbar._orientation = orientation;
        return UpdateToolBar(toolbar, parentButton);
    }

    public static Toolbar UpdateToolBar(Toolbar toolbar, ToolbarButton parentButton)
    {
        toolbar.anchor = Anchor.Floatting;
        // A sub-bar stays hidden until a click on its parent button opens it.
        toolbar.setVisible(false);
        // Both links are set before the root is looked up; without _parentButton the bar would
        // find itself as root and copy its own size.
        toolbar._parentButton = parentButton;
        parentButton.subToolbarChild = toolbar;
        var root = toolbar._getRootToolbar();
        toolbar._size = root._size;
        toolbar.padding = root.padding;
        if (toolbar.Transform is RectTransform rect)
        {
            var screen = toolbar.World.Screen;
            // The bar spans the screen along its direction and is _size thick across it: a
            // horizontal one on a 1920-wide screen with _size 7 measures 1920 by 7.
            if (toolbar._orientation == Orientation.Vertical) rect.SizeDelta = new Vector2(toolbar._size, screen.Height);
            else if (toolbar._orientation == Orientation.Horizontal) rect.SizeDelta = new Vector2(screen.Width, toolbar._size);
        }
        return toolbar;
    }

    public void updateToolbar()
    {
        // Lays out this bar first, then goes down through the sub-bars of its buttons.
        Relayout();
        foreach (var button in _listButtons)
            if (Exists(button) && Exists(button.subToolbarChild)) button.subToolbarChild.updateToolbar();
    }

    public void recursiveCollapseSubToolbar()
    {
        // CloseSubBar hides the sub-bar and calls back into this method on it, so the whole tree
        // below closes.
        foreach (var button in _listButtons)
            if (Exists(button)) button.CloseSubBar();
    }

    /// <summary>Puts a sub-bar in a scroll zone under its parent button, once; a root bar has none.</summary>
    public void CreateScrollZone()
    {
        // A bar placed in the scene under a button has no link yet, so it is found through the
        // hierarchy. A root bar finds none and stops at the next check.
        _parentButton ??= GetComponentInParent<ToolbarButton>(includeInactive: true);
        if (_orientation == Orientation.None || _parentButton is null) return;
        // Relayout comes here after every added button; this check keeps a second panel from being
        // made.
        if (_parentButton.GetComponentInChildren<ToolbarScrollRect>(includeInactive: true) is not null) return;
        var panel = SceneObject.Create<RectTransform>(ScrollPanelPrefix + SceneObject.Name, _parentButton.Transform);
        panel.Layer = Layers.UI;
        // The panel takes over the bar's current state, because from now on IsVisible reads the
        // panel and a closed sub-bar must stay closed.
        panel.SetActive(SceneObject.ActiveSelf);
        Transform.SetParent(panel.Transform, worldPositionStays: false);
        var scroll = panel.AddComponent<ToolbarScrollRect>();
        scroll.Content = Transform as RectTransform;
        scroll.Vertical = _orientation == Orientation.Vertical;
        scroll.Horizontal = _orientation == Orientation.Horizontal;
        var fitter = GetComponent<ContentSizeFitter>() ?? AddComponent<ContentSizeFitter>();
        HorizontalOrVerticalLayoutGroup group = _orientation == Orientation.Horizontal
            ? GetComponent<HorizontalLayoutGroup>() ?? (HorizontalOrVerticalLayoutGroup)AddComponent<HorizontalLayoutGroup>()
            : GetComponent<VerticalLayoutGroup>() ?? AddComponent<VerticalLayoutGroup>();
        // The bar is fitted along its scrolling direction only, so its length follows its buttons.
        if (_orientation == Orientation.Horizontal) fitter.HorizontalFit = FitMode.MinSize;
        else fitter.VerticalFit = FitMode.MinSize;
        group.Spacing = 10f;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        // The layout group only places the buttons; their size comes from _updateButtonSize, which
        // the group would otherwise override.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        ((RectTransform)panel.Transform).LocalPosition = new Vector3(0f, _size, 0f);
    }

    public void _updateButtonSize()
    {
        foreach (var button in _listButtons)
            if (Exists(button) && button.Transform is RectTransform rect) rect.SizeDelta = buttonSize;
    }

    /// <summary>A short label for a name: "Chair" gives "Chr", "Table Basse" "TBe", "Lit de camp pliant" "Ldc".</summary>
    public static string getText(string text)
    {
        // Removed before the length is tested, so "TV(Clone)" becomes "TV" and is returned whole.
        text = text.Replace("(Clone)", "", StringComparison.Ordinal);
        if (text.Length < 3) return text;
        var words = text.Split(' ');
        // A doubled or trailing space leaves an empty word; it gives no letter.
        static string First(string w) => w.Length > 0 ? w[..1] : "";
        static string Last(string w) => w.Length > 0 ? w[^1..] : "";
        // A trailing space counts as a second, empty word: "Lamp " gives "L". A doubled one gives
        // three words, so "Table  Basse" gives "TB". The single-word slices can't run out of
        // range, as shorter texts have already returned.
        return words.Length switch
        {
            1 => text[..1] + text[1..2] + text[^1..],
            2 => First(words[0]) + First(words[1]) + Last(words[1]),
            _ => First(words[0]) + First(words[1]) + First(words[2]),
        };
    }

    // ---------- showing and hiding ----------

    private ClipState? Slide => _animation?.Clip is { } clip ? _animation[clip.Name] : null;

    /// <summary>
    /// Guards both directions: without a player, a clip or an active object, show and hideBar
    /// return and leave _visibility as it was.
    /// </summary>
    private bool CanSlide => Exists(_animation) && Slide is not null && SceneObject.ActiveInHierarchy;

    public void show()
    {
        if (!CanSlide) return;
        try
        {
            var slide = Slide!;
            // Showing is the hide clip played backwards, so it has to start from the clip's end.
            slide.Speed = -1f;
            slide.Time = slide.Length;
            _visibility = Visibility.Show;
            _animation!.Play();
            // The previous countdown is stopped first, or it could hide the bar too early.
            StopTask(_autoHideTask);
            _autoHideTask = StartTask(AutoHide());
            StartTask(EndOfShow());
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
        }
    }

    private IEnumerator EndOfShow()
    {
        while (Exists(_animation) && _animation.IsPlaying) yield return null;
        _visibility = Visibility.Show;
        _endToolbarShow();
    }

    public void hideBar(float direction)
    {
        if (!CanSlide) return;
        // The listeners come off with the bar; the end of the next show attaches them again.
        foreach (var zone in ToolbarScrollZones()) zone.OnValueChanged.RemoveAllListeners();
        recursiveCollapseSubToolbar();
        var slide = Slide!;
        slide.Speed = direction;
        // A positive direction plays from the start of the clip, a negative one from its end.
        slide.Time = direction > 0f ? 0f : slide.Length;
        _visibility = Visibility.Hide;
        _animation!.Play();
        StartTask(EndOfHide());
        _stopAutoHide();
    }

    private IEnumerator EndOfHide()
    {
        while (Exists(_animation) && _animation.IsPlaying) yield return null;
        _visibility = Visibility.Hide;
        if (_endToolbarHide is not { } end) yield break;
        end();
        _endToolbarHide = () => { };
    }

    public void visibleToogle()
    {
        // Follows the state set at the start of a slide, so toggling halfway through reverses the
        // bar.
        if (isVisible()) hideBar(1f);
        else show();
    }

    public void hideAndRun(Action action)
    {
        // A bar that is already hidden has no slide to wait for, so the action runs at once,
        // before this method returns.
        if (!isVisible())
        {
            action();
            return;
        }
        // Replaces any callback still waiting. The countdown is stopped after the action in case
        // the action restarted it.
        _endToolbarHide = () =>
        {
            action();
            _stopAutoHide();
        };
        hideBar(HideAndRunSpeed);
    }

    private IEnumerator AutoHide()
    {
        // In the other modes the task ends here and the bar stays up until something else hides
        // it.
        if (autoHide is not (AutoHideMode.ApplicationOnly or AutoHideMode.Both) || !Exists(_animation)) yield break;
        while (Exists(_animation) && _animation.IsPlaying) yield return null;
        // The time-out counts from the end of the slide, not from the click or call that began it.
        yield return new WaitSeconds(timeOutAutoHide);
        // Done here as well as in hideBar, because hideBar returns before its own collapse when
        // the bar can't slide.
        recursiveCollapseSubToolbar();
        hideBar(1f);
    }

    public void _stopAutoHide()
    {
        StopTask(_autoHideTask);
        _autoHideTask = null;
    }

    public void _resetTimeOutAutoHide()
    {
        _stopAutoHide();
        // A hidden or inactive bar only loses its countdown; no new one starts.
        if (_visibility == Visibility.Show && SceneObject.ActiveInHierarchy) _autoHideTask = StartTask(AutoHide());
    }

    // ---------- the click chain ----------

    /// <summary>What every click of one of this bar's buttons does before the button's own action.</summary>
    public void ParentButtonAddListeners(ToolbarButton button)
    {
        // The sub-bar is opened before the switch, because Switch exchanges the two buttons'
        // sub-bars and the expand step needs the one the clicked button had.
        _onClickAutohide();
        _onClickToExpand(button);
        _onClickToSwicth(button);
        _onClickButton();
    }

    /// <summary>
    /// The root's countdown is the one restarted, so a click deep in a sub-bar keeps the whole
    /// toolbar open.
    /// </summary>
    private void _onClickAutohide() => _getRootToolbar()._resetTimeOutAutoHide();

    private void _onClickToExpand(ToolbarButton button)
    {
        if (!button.IsEnable) return;
        // Read before the collapse, which hides every sub-bar. A second click on the same button
        // therefore closes its sub-bar instead of reopening it.
        bool wasShowing = Exists(button.subToolbarChild) && button.subToolbarChild.IsVisible();
        recursiveCollapseSubToolbar();
        if (!wasShowing && Exists(button.subToolbarChild)) button.subToolbarChild.setVisible(true);
    }

    private void _onClickToSwicth(ToolbarButton button)
    {
        // Only an enabled, switchable button in a sub-bar trades places with the button that
        // opened the bar; in a root bar there is nothing to trade with.
        if (!button.IsEnable || !Exists(_parentButton) || !button.IsSwitchable) return;
        ToolbarButton.Switch(_parentButton, button);
        if (button.subToolbarChild is null && Exists(_parentButton.subToolbarChild)) _parentButton.subToolbarChild.setVisible(false);
    }

    private static void _onClickButton() => DetectGesture.instance.resetDetectGesture();

    // ---------- selection ----------

    public void _selectionModelChanged(ModelProperties? model)
    {
        if (model is null) Log.Info("Change Selection to null (there is no model anymore)");
        var root = _getRootToolbar();
        root.recursiveCollapseSubToolbar();
        // Looked up by name on each change; a scene without the bottom bar or the button skips
        // this step.
        if (SceneObject.Find(BottomBarName)?.GetComponent<Toolbar>()?[StartupScene.RecenterButtonName] is { } recenter)
            recenter.setEnable(model is not null);
        // A newly selected model brings the bar back, or keeps it a while longer: it carries the model's tools.
        if (model is not null && root == this)
        {
            // Sub-bars may receive this event too, but only the root restarts the countdown or
            // slides back in.
            if (isVisible()) _resetTimeOutAutoHide();
            else show();
        }
        _updatePalette(model is null ? null : model.SceneObject);
    }

    // The main controller's palette; a scene without the controller still has the one it would have found.
    private static ColorPalette? Palette =>
        AppKelvoraProduct.instance?.ColorPaletteUI ?? SceneObject.FindComponent<ColorPalette>(includeInactive: true);

    public void _updatePalette(SceneObject? obj)
    {
        var changeColor = _getRootToolbar()[StartupScene.ChangeColorButtonName];
        // Comparing with true also catches a missing manager, whose result is null: the button is
        // then disabled and the palette closed, as for a model without a configuration.
        if (obj is null || ModelsManager.instance?.hasConfiguration(obj) != true)
        {
            changeColor?.setEnable(false);
            Palette?.Close();
            return;
        }
        changeColor?.setEnable(true);
        if (ModelsManager.instance?.selectedModel is { } selected) Palette?.UpdatePalette(selected.subMaterials);
    }

    /// <summary>The screen changed size: lays out this bar and every sub-bar again.</summary>
    public void OnResolutionChanged(Vector2 resolution)
    {
        Log.Info("Size : " + _size);
        if (UtilsCamera.main is { } camera) Log.Info("PH/PW : " + camera.PixelHeight + "/" + camera.PixelWidth);
        updateToolbar();
        Log.Info("Resolution changed to : " + resolution.X + " " + resolution.Y);
    }

    public void OnOrientationChanged(DeviceOrientation orientation)
    {
    }
}
