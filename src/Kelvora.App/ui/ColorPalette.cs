using Kelvora.Engine.Scene;

namespace Kelvora.App;

// The colour palette of the "changeColor" button; only the type the main controller looks up exists yet, it is completed later.
public sealed class ColorPalette : Component
{
}
