using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

using static Kelvora.App.UiBuilder;

namespace Kelvora.App;

public static partial class StartupScene
{
    public const string LoadingFadeState = "loadingEndFade";
    public const float WheelTurnSeconds = 1.1f;
    public const float FadeSeconds = 0.6f;

    private const string WheelArcPath = "Content/Wheel/Arc";

    /// <summary>
    /// The start-up loading screen, inactive until the main controller shows it: the logo, the name and a
    /// spinning wheel over the brand's blue. Its animator turns the wheel in "loadingWheelLoopStart" and fades
    /// the whole screen out once "loadingEnd" is set; faded out, it lets touches through to what lies below.
    /// </summary>
    public static SceneObject BuildLoadingScreen()
    {
        var root = SceneObject.Create<RectTransform>(AppKelvoraProduct.LoadingScreenName);
        root.SetActive(false);
        root.Layer = Layers.UI;
        AddCanvas(root, sortingOrder: 50);
        root.AddComponent<CanvasGroup>();
        root.AddComponent<Animator>().Controller = LoadingController();
        root.AddComponent<HangingEscape>();
        root.AddComponent<LoadingScreenTouchGate>();

        Stretch(AddImage(root, "Background", Color.White, StartupSprites.VerticalGradient(LoginScreens.BrandLight, LoginScreens.Brand)).RectTransform!);

        var content = AddRect(root, "Content");
        Place((RectTransform)content.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(420f, 420f));

        var logo = AddImage(content, "Logo", Color.White, ScreenSprites.Logo(256));
        Place(logo.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(150f, 150f));
        logo.PreserveAspect = true;

        var title = AddText(content, "Title", AppEnvironment.ProductName, 46, Color.White, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        Place(title.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(420f, 60f));

        var wheel = AddRect(content, "Wheel");
        Place((RectTransform)wheel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -92f), new Vector2(64f, 64f));
        Stretch(AddImage(wheel, "Track", new Color(1f, 1f, 1f, 0.22f), StartupSprites.Ring(128, 0.13f)).RectTransform!);
        Stretch(AddImage(wheel, "Arc", Color.White, StartupSprites.Arc(128, 0.13f, 100f)).RectTransform!);

        var label = AddText(content, "Label", "", 22, new Color(1f, 1f, 1f, 0.82f), TextAnchor.MiddleCenter);
        label.SceneObject.AddComponent<TextTranslate>().textKey = "ui.loading";
        Place(label.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(420f, 32f));
        return root;
    }

    /// <summary>The wheel turns while "loadingEnd" is off; setting it fades the screen out, clearing it brings the wheel back.</summary>
    private static AnimatorController LoadingController()
    {
        var controller = new AnimatorController("StartupLoadingScreen");
        controller.AddBool(Connection.LoadingEndParameter);

        var turn = new AnimationClip(Connection.LoadingWheelState) { WrapMode = WrapMode.Loop };
        turn.SetCurve(WheelArcPath, "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, WheelTurnSeconds, -360f));
        turn.SetCurve("", "alpha", AnimationCurve.Linear(0f, 1f, WheelTurnSeconds, 1f));

        var fade = new AnimationClip(LoadingFadeState) { WrapMode = WrapMode.Once };
        fade.SetCurve(WheelArcPath, "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, FadeSeconds, -360f * FadeSeconds / WheelTurnSeconds));
        fade.SetCurve("", "alpha", AnimationCurve.EaseInOut(0f, 1f, FadeSeconds, 0f));

        var layer = controller.BaseLayer;
        var spinning = layer.AddState(Connection.LoadingWheelState, turn);
        var fading = layer.AddState(LoadingFadeState, fade);
        layer.DefaultState = spinning;
        spinning.AddTransition(fading).When(ConditionMode.If, Connection.LoadingEndParameter);
        fading.AddTransition(spinning).When(ConditionMode.IfNot, Connection.LoadingEndParameter);
        return controller;
    }

    /// <summary>Once the loading screen has faded out it no longer catches touches meant for the screens below.</summary>
    internal sealed class LoadingScreenTouchGate : Component
    {
        private CanvasGroup? _group;

        protected override void OnCreate() => _group = GetComponent<CanvasGroup>();

        protected override void OnLateUpdate()
        {
            if (_group is not null) _group.BlocksRaycasts = _group.Alpha > 0.01f;
        }
    }
}
