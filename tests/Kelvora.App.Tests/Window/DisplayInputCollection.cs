namespace Kelvora.App.Tests.Window;

/// <summary>
/// Tests that press the display's own keys and move its pointer (xdotool). They run alone: the pointer and the
/// keyboard's focus belong to the whole display, and would reach the windows of tests running beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayInputCollection
{
    public const string Name = "display input";
}
