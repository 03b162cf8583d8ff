using Microsoft.Extensions.Hosting;

namespace Kelvora.Server.Hosting;

/// <summary>
/// Leaves Ctrl+C and SIGTERM to the process that hosts the server: the default console lifetime would take them over,
/// and an app embedding the server would no longer quit on them.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
