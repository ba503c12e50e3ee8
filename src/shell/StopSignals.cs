using System.Runtime.InteropServices;
using Engine.Core;
using EngineLog = Engine.Core.Log;

namespace Shell;

/// <summary>
/// SIGTERM and SIGINT ask the shell to quit, however far it has got: the next frame (the first one,
/// when the signal came during start-up) begins by asking the host to quit, so behaviours get their
/// quit notices and the preferences are saved before the servers stop and the process exits.
/// </summary>
internal sealed class StopSignals : EngineSystem, IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;
    private Host? _host;

    public StopSignals()
    {
        _registrations = [Register(PosixSignal.SIGTERM), Register(PosixSignal.SIGINT)];
    }

    public bool Requested => _requested;

    /// <summary>Lets the signals stop this host's frame loop.</summary>
    public void Watch(Host host)
    {
        _host = host;
        host.AddSystem(this);
    }

    public override void ReadInput()
    {
        if (_requested && _host is { IsQuitRequested: false } host)
        {
            EngineLog.Info("Stopping on a signal.");
            host.RequestQuit();
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }

    private PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        // The shell ends itself; the default would end it before the quit notices.
        context.Cancel = true;
        _requested = true;
    });
}
