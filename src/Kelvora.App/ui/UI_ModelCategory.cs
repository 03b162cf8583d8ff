using System.Collections;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// One section of the models panel: a header button with an arrow, and a content area that grows open and
/// shrinks closed around the model buttons, kept in name order.
/// </summary>
public sealed class UI_ModelCategory
{
    private const float OpenArrowAngle = 0f;
    private const float ClosedArrowAngle = 90f;
    private const float SizeEasing = 5f;
    private const float ArrowEasing = 10f;
    private const float SizeArrived = 0.1f;

    public string Name;
    public Button button;
    public SceneObject arrow;
    public RectTransform contentMask;
    public RectTransform contentParent;
    public bool PannelState;
    public ResumableTask? cor;
    public readonly List<SceneObject> alphabeticChildrenList = [];

    public UI_ModelCategory(string name, Button header, RectTransform content)
    {
        Name = name;
        button = header;
        arrow = header.Transform.GetChild(1).SceneObject;
        contentMask = content;
        contentParent = (RectTransform)content.GetChild(0);
    }

    /// <summary>Puts a model button in the section and re-orders the buttons by name, in the device's culture.</summary>
    public void AddModel(SceneObject obj)
    {
        if (!button.SceneObject.ActiveSelf) button.SceneObject.SetActive(true);
        obj.Transform.SetParent(contentParent, worldPositionStays: false);
        obj.Transform.LocalScale = Vector3.One;
        alphabeticChildrenList.Add(obj);
        SortByName();
    }

    /// <summary>
    /// Forgets the buttons that were destroyed and closes the gaps they left; a section left empty is hidden
    /// until a model comes back to it, and an open one is fitted again.
    /// </summary>
    internal void DropDestroyed()
    {
        SortByName();
        if (alphabeticChildrenList.Count == 0)
        {
            if (cor is not null) button.StopTask(cor);
            cor = null;
            contentMask.SceneObject.SetActive(false);
            button.SceneObject.SetActive(false);
        }
        else if (PannelState)
        {
            SwitchPannelState(true);
        }
    }

    private void SortByName()
    {
        alphabeticChildrenList.RemoveAll(child => !EngineObject.Exists(child));
        alphabeticChildrenList.Sort((a, b) => StringComparer.CurrentCulture.Compare(a.Name, b.Name));
        for (int i = 0; i < alphabeticChildrenList.Count; i++) alphabeticChildrenList[i].Transform.SiblingIndex = i;
    }

    /// <summary>Opens or closes the section with its animation, when the header can be pressed.</summary>
    public void SwitchPannelState(bool open)
    {
        if (!button.IsActiveAndEnabled) return;
        if (cor is not null) button.StopTask(cor);
        cor = button.StartTask(Animate(open));
    }

    private IEnumerator Animate(bool open)
    {
        float target = 0f;
        float current = contentMask.Rect.Height;
        float arrowTarget = ClosedArrowAngle;
        PannelState = open;
        if (open)
        {
            contentMask.SceneObject.SetActive(true);
            LayoutRebuilder.ForceRebuildLayoutImmediate(contentParent);
            yield return null;
            target = contentParent.Rect.Height;
            arrowTarget = OpenArrowAngle;
        }
        else
        {
            yield return null;
        }
        while (MathF.Abs(current - target) > SizeArrived)
        {
            current = Maths.Lerp(current, target, Time.DeltaTime * SizeEasing);
            contentMask.SetSizeWithCurrentAnchors(RectAxis.Vertical, current);
            float angle = arrow.Transform.LocalEulerAngles.Z;
            arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, Maths.Lerp(angle, arrowTarget, Time.DeltaTime * ArrowEasing));
            yield return null;
        }
        if (!open) contentMask.SceneObject.SetActive(false);
        cor = null;
    }
}
