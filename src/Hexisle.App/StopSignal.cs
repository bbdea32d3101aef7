using System.Runtime.InteropServices;

namespace Hexisle;

/// <summary>
/// Turns Ctrl+C and a terminate signal into a normal end of the run, so the game saves the way closing
/// the window does instead of dying mid-frame.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    public bool Requested => _requested;

    public static StopSignal Listen()
    {
        var s = new StopSignal();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            s._registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                // The frame loop sees the request and ends; a second signal while it saves changes nothing.
                ctx.Cancel = true;
                s._requested = true;
            }));
        }
        return s;
    }

    /// <summary>Asks for the stop as a signal would (tests).</summary>
    internal void Request() => _requested = true;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
