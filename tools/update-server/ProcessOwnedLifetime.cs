using Microsoft.Extensions.Hosting;

namespace UpdateServer;

/// <summary>
/// Leaves the process's signals to the program around the server: without it the web host takes
/// SIGTERM and SIGINT for itself and stops serving while the program goes on running.
/// </summary>
internal sealed class ProcessOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
