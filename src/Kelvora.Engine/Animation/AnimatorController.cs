/*
 * Defines what an Animator runs: layers of states and uniquely named parameters. Assigning a
 * controller to an Animator copies each parameter's default into that animator's own values and
 * selects the base layer's default state. A parameter added afterwards stays unknown to that
 * animator until the controller is assigned again.
 */
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Animation;

/// <summary>
/// A state machine asset shared by animators: parameters with their starting values and layers of states.
/// Animators run the first layer (the base layer).
/// </summary>
public sealed class AnimatorController : EngineObject
{
    private readonly List<AnimatorParameter> _parameters = new();

    public AnimatorController(string name = "AnimatorController") : base(name)
    {
        Layers.Add(new AnimatorLayer("Base Layer"));
    }

    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>
    /// Throws when Layers is empty; Animator checks the count before reading it.
    /// </summary>
    public AnimatorLayer BaseLayer => Layers[0];

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public AnimatorParameter? FindParameter(string name) => _parameters.Find(p => p.Name == name);

    public AnimatorParameter AddBool(string name, bool defaultValue = false) => Add(new(name, AnimatorParameterKind.Bool, defaultValue ? 1f : 0f));

    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => Add(new(name, AnimatorParameterKind.Float, defaultValue));

    public AnimatorParameter AddInteger(string name, int defaultValue = 0) => Add(new(name, AnimatorParameterKind.Int, defaultValue));

    public AnimatorParameter AddTrigger(string name) => Add(new(name, AnimatorParameterKind.Trigger));

    private AnimatorParameter Add(AnimatorParameter parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter.Name);
        // Names are unique across kinds because Animator keys its values by name alone; a bool and
        // a float sharing one would overwrite each other.
        if (FindParameter(parameter.Name) is not null) throw new ArgumentException($"The controller already has a parameter '{parameter.Name}'.");
        _parameters.Add(parameter);
        return parameter;
    }
}
