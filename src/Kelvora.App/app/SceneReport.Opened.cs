/*
 * Hands the scene report's "opened" part to OpenedModelsReport.
 */
using System.Text.Json;

namespace Kelvora.App;

internal static partial class SceneReport
{
    /// <summary>
    /// Without this body, the call in Write compiles to nothing.
    /// </summary>
    static partial void WriteOpened(Utf8JsonWriter json) => OpenedModelsReport.Write(json);
}
