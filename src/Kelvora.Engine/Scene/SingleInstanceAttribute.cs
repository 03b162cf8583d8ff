namespace Kelvora.Engine.Scene;

/// <summary>A component kind of which an object may hold only one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SingleInstanceAttribute : Attribute;
