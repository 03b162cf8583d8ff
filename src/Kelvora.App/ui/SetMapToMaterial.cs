using Kelvora.Engine.Animation;
using Kelvora.Engine.Rendering;

namespace Kelvora.App;

/// <summary>On entering its animation state, gives its materials a texture under one property.</summary>
public sealed class SetMapToMaterial : StateMachineBehaviour
{
    public Material?[] materials = [];
    public string propertyName = "";
    public Texture? map;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
        foreach (var material in materials)
            if (material is not null && material.HasProperty(propertyName)) material.SetTexture(propertyName, map);
    }
}
