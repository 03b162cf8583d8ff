/*
 * Walks the user through the children of "Pages", one click at a time. The start routine collects
 * the pages, builds matching dots under "Rounds", and hides the object again when the stored count
 * shows an earlier start. From then on one index drives both the visible page and the highlighted
 * dot. The button's listener is swapped along the way: it advances until the last page shows, then
 * closes the overlay. Activating the object again restores the index, the label and the advancing
 * listener.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>
/// The tutorial overlay of the first start: its pages one at a time, a dot per page with the current one
/// highlighted, and a button that reads "Next" and, on the last page, "Start!". Later starts hide it.
/// </summary>
public sealed class TutorialContinueButton : Component
{
    public const string ShownKey = "TutorialShown";
    public const string PagesName = "Pages";
    public const string RoundsName = "Rounds";
    public const string RoundSprite = "round";
    public const string NextLabel = "Next";
    public const string StartLabel = "Start!";
    public const float RoundSize = 100f, RoundPitch = 125f;

    public Button? continueButton;
    public Color colorSelection = Color.White;
    public Color colorBase = new(1f, 1f, 1f, 0.4f);
    public bool forceLaunch;
    public List<SceneObject> _rounds = [];
    public List<SceneObject> _pages = [];
    public int _currentSelected;

    private bool _started;

    private UiText? Label => continueButton?.GetComponentInChildren<UiText>(includeInactive: true);

    // Each later activation starts again at the first page.
    protected override void OnEnable()
    {
        // Until OnStart has run, the page and dot lists are not filled, and OnStart calls
        // Initialise itself.
        if (_started) Initialise();
    }

    protected override void OnStart()
    {
        _started = true;
        Log.Info("Start Tutorial");
        continueButton?.OnClick.AddListener(_onClickContinue);
        _pages = Transform.FindInHierarchy(PagesName) is { } pages ? pages.Children.Select(c => c.SceneObject).ToList() : [];
        Log.Info("Pages found  : " + _pages.Count);
        ShowPage(_currentSelected);

        if (Transform.FindInHierarchy(RoundsName) is { } rounds)
        {
            // The old dots must be gone at once, because AddRound numbers and places each new dot
            // by the row's child count. ToList takes a copy, since destroying children changes the
            // collection being walked.
            foreach (var child in rounds.Children.ToList()) DestroyNow(child.SceneObject);
            foreach (var _ in _pages) AddRound(rounds);
            _rounds = rounds.Children.Select(c => c.SceneObject).ToList();
        }
        Log.Info("Round found  : " + _rounds.Count);
        ColourRounds(_currentSelected);
        Initialise();

        var settings = AppEnvironment.Settings;
        int shown = settings.GetInt(ShownKey, 0);
        Log.Info("TutorialShown : " + shown);
        // The count goes up at each start, even one that hides the overlay, and is saved before
        // the hiding below. A missing key reads as 0, so the first start shows the tutorial.
        settings.SetInt(ShownKey, shown + 1);
        settings.Save();
        if (shown > 0 && !forceLaunch) SceneObject.SetActive(false);
    }

    /// <summary>"Round" + (k + 1), 100 × 100, at 125 × k along the row, which grows to hold it.</summary>
    private void AddRound(Transform rounds)
    {
        int k = rounds.ChildCount;
        var round = SceneObject.Create<RectTransform>("Round" + (k + 1), rounds);
        round.Layer = Layers.UI;
        var rect = (RectTransform)round.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 0.5f);
        rect.LocalEulerAngles = Vector3.Zero;
        rect.LocalScale = Vector3.One;
        rect.SizeDelta = new Vector2(RoundSize, RoundSize);
        rect.AnchoredPosition = new Vector2(RoundPitch * k, 0f);
        var image = round.AddComponent<UiImage>();
        if (World.Resources.Get<Texture2D>(RoundSprite) is { } texture)
            image.Sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        image.Color = colorBase;
        image.RaycastTarget = false;
        // The width ends at the right edge of the newest dot: with three dots, k = 2 gives 125 × 2
        // + 100 = 350.
        if (rounds is RectTransform row) row.SizeDelta = new Vector2(RoundPitch * k + RoundSize, row.SizeDelta.Y);
    }

    private void Initialise()
    {
        _currentSelected = 0;
        ColourRounds(0);
        ShowPage(0);
        if (continueButton is null) return;
        // Clearing first leaves one listener: OnStart has already added this one, and a second
        // copy would advance two pages per click. It also drops the finishing listener left by an
        // earlier run.
        continueButton.OnClick.RemoveAllListeners();
        continueButton.OnClick.AddListener(_onClickContinue);
        if (Label is { } label) label.Content = NextLabel;
    }

    private void ShowPage(int index)
    {
        foreach (var page in _pages) page.SetActive(false);
        // An index past the end, as with an empty list, leaves the pages hidden instead of
        // throwing.
        if (index < _pages.Count) _pages[index].SetActive(true);
    }

    private void ColourRounds(int index)
    {
        foreach (var round in _rounds)
            if (round.GetComponent<UiImage>() is { } image) image.Color = colorBase;
        if (index < _rounds.Count && _rounds[index].GetComponent<UiImage>() is { } current) current.Color = colorSelection;
    }

    public void _onClickContinue()
    {
        Log.Info("Continue");
        int old = _currentSelected;
        _currentSelected++;
        // True when this click moves to the last page. With three dots, the first click (old = 0)
        // compares 3 with 2 and only advances; the second (old = 1) compares 3 with 3, so the
        // label changes and the next click finishes.
        if (_rounds.Count == old + 2 && continueButton is not null)
        {
            if (Label is { } label) label.Content = StartLabel;
            continueButton.OnClick.RemoveAllListeners();
            continueButton.OnClick.AddListener(_onClickFinish);
        }
        if (_currentSelected == _rounds.Count) _currentSelected = 0;
        ColourRounds(_currentSelected);
        ShowPage(_currentSelected);
    }

    public void _onClickFinish()
    {
        Log.Info("Finish Tutorial");
        // Deactivating keeps the component and its lists, so a later activation goes through
        // OnEnable and begins again at the first page.
        SceneObject.SetActive(false);
    }

    /// <summary>Forgets that the tutorial was shown: it shows again at the next start.</summary>
    public void _resetTutorialShown()
    {
        AppEnvironment.Settings.DeleteKey(ShownKey);
        AppEnvironment.Settings.Save();
    }
}
