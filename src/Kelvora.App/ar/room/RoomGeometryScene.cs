using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using static Kelvora.App.PaintedSprites;

namespace Kelvora.App;

public static partial class RoomDetectionScene
{
    public const string HeightArrowsName = "HeightArrows";
    public const string HeightTextAnchorName = "HeightTextAnchor";
    private const float ArrowSize = 0.2f;
    private static readonly Vector2 LabelSize = new(0.8f, 0.32f);
    // The capture step's buttons are named after this: its back and next buttons.
    private const string WallColorButtons = "WallColor";

    private static readonly Color HoleEditing = new(1f, 0.62f, 0.18f, 0.55f);
    private static readonly Color HoleCut = new(0.80f, 0.89f, 0.97f, 0.92f);

    static partial void BuildGeometrySteps(RoomDetectionManager manager)
    {
        manager.mainSteps.Add(BuildWallsStep(manager));
        BuildHolesStep(manager);
        var colour = BuildCaptureStep<RD5_WallColor>(manager, WallColorStepName, 0, "room.wallColor.title", "room.wallColor.hint", WallColorButtons);
        // The wall is captured for its colour alone: no floor illustration.
        colour.FloorPreview?.SceneObject.SetActive(false);
        colour.FloorPreview = null;
        colour.FloorTakenSprite = null;
    }

    // ---------- step 3: the walls and their height ----------

    private static RD3_GroundCreation BuildWallsStep(RoomDetectionManager manager)
    {
        var step = AddStep<RD3_GroundCreation>(manager, WallsStepName, 3, "room.walls.title", "room.walls.hint");
        var screen = step.SceneObject;
        step.backButton = AddStepButton(screen, WallsBackButtonName, StepButton.Back, manager.OpenBackStep);
        step.confirmButton = AddStepButton(screen, WallsConfirmButtonName, StepButton.Confirm, manager.FinishStep);

        var cap = new SceneObject(HeightArrowsName, screen.Transform) { Layer = Layers.Default };
        step.heightArrowCapParent = cap;
        step.arrowTemplate = HeightArrow();
        step.textHeight = HeightText(cap);

        var anchor = new SceneObject(HeightTextAnchorName);
        anchor.AddComponent<RoomHeightAnchor>();
        step.textHeightReparent = anchor.Transform;
        return step;
    }

    /// <summary>One arrow of the stack: a chevron pointing up, drawn on both sides.</summary>
    private static SceneObject HeightArrow()
    {
        var arrow = SceneObject.CreateTemplate("HeightArrow");
        arrow.Transform.LocalScale = new Vector3(ArrowSize * Sprite.DefaultPixelsPerUnit / 64f);
        var sprite = arrow.AddComponent<SpriteRenderer>();
        sprite.Sprite = Paint("RoomHeightArrow:64", 64, 64, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            float d = MathF.Min(Segment(p, new(0.18f, 0.36f), new(0.5f, 0.7f)), Segment(p, new(0.82f, 0.36f), new(0.5f, 0.7f)));
            return White(Coverage((d - 0.085f) * w));
        });
        sprite.Color = new Color(0f, 1f, 1f, 1f);
        return arrow;
    }

    /// <summary>
    /// The height, just above the aimed point: light text on a dark pill, so that it reads on any wall. It reads
    /// from the side the arrows' parent turns away from, which faces the camera.
    /// </summary>
    private static TextMesh HeightText(SceneObject cap)
    {
        var obj = new SceneObject(RoomDetectionManager.HeightTextName, cap.Transform) { Layer = Layers.Default };
        // High enough that the pill, facing the camera, leaves the aimed edge in sight when looking up at it.
        obj.Transform.LocalPosition = new Vector3(0f, 0.36f, -0.02f);
        var pill = new SceneObject("Backing", obj.Transform) { Layer = Layers.Default };
        pill.Transform.LocalPosition = new Vector3(0f, 0f, 0.01f);
        var backing = pill.AddComponent<SpriteRenderer>();
        backing.Sprite = ScreenSprites.RoundedRect(260, 100, 50);
        backing.Color = new Color(0.07f, 0.13f, 0.22f, 0.78f);
        // The sprite is 2.6 m by 1 m at its own scale.
        pill.Transform.LocalScale = new Vector3(LabelSize.X / 2.6f, LabelSize.Y, 1f);

        var text = obj.AddComponent<TextMesh>();
        text.FontSize = 96;
        text.CharacterSize = 0.04f;
        text.Anchor = Kelvora.Engine.Rendering.TextAnchor.MiddleCenter;
        text.Color = Color.White;
        return text;
    }

    // ---------- step 4: the holes ----------

    private static RD4_HoleMasking BuildHolesStep(RoomDetectionManager manager)
    {
        var step = AddStep<RD4_HoleMasking>(manager, HolesStepName, 0, "room.holes.title", "room.holes.hint");
        var screen = step.SceneObject;
        step.backButton = AddStepButton(screen, HolesBackButtonName, StepButton.Back, manager.OpenBackStep);
        step.eraseButton = AddStepButton(screen, HolesEraseButtonName, StepButton.Erase, step.RemoveHole);
        step.confirmButton = AddStepButton(screen, HolesConfirmButtonName, StepButton.Confirm, manager.FinishStep);
        var unlit = ShaderRegistry.Find(ShaderRegistry.UnlitColor)!;
        step.wallMatEdit = new Material(unlit, "RoomHoleEditing") { Color = HoleEditing, RenderQueue = 3001 };
        step.wallHoleCreated = new Material(unlit, "RoomHole") { Color = HoleCut, RenderQueue = 3001 };
        return step;
    }
}
