using System.Runtime.InteropServices;

namespace Flipline.App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the program the way closing the window does: the loop stops
/// after its frame and the director quits, which saves progress. A second signal while quitting
/// is left to the system's default, so a stuck program can still be stopped.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    private Action? _handler;

    public QuitSignals()
    {
        _registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }
            .Select(signal => PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref _received) > 1) return;
                context.Cancel = true;
                Volatile.Read(ref _handler)?.Invoke();
            }))
            .ToArray();
    }

    /// <summary>
    /// Called (on the signal's thread) when a quit signal arrives; set once the loop that can stop
    /// exists. A signal that came before is passed on at once.
    /// </summary>
    public void OnQuit(Action handler)
    {
        Volatile.Write(ref _handler, handler);
        if (Received) handler();
    }

    /// <summary>Whether a quit signal arrived.</summary>
    public bool Received => Volatile.Read(ref _received) > 0;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
