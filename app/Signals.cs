using System.Runtime.InteropServices;
using Frostline.Engine;

namespace Frostline.App;

/// <summary>SIGTERM and SIGINT: before the run can act on them they are remembered; once it runs they commit the settings.</summary>
internal static class Signals
{
    // The test hook belongs to the flow that set it, so tests running side by side each reach only their own run.
    private static readonly AsyncLocal<Action?> CommittedHook = new();

    /// <summary>Called on the signal's thread once a signal has committed the settings of a run started from the flow that set it; for tests.</summary>
    internal static Action? Committed
    {
        get => CommittedHook.Value;
        set => CommittedHook.Value = value;
    }

    /// <summary>Until disposed, a signal only marks <paramref name="stop"/>: the start goes on and the run ends at its first frame.</summary>
    public static IDisposable Remember(StopRequest stop) =>
        new Registrations(PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop.Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, stop.Handle));

    /// <summary>
    /// On SIGTERM and SIGINT the settings are committed at once, from the signal's thread. With
    /// <paramref name="stop"/> the run then ends in its own time; without, the process ends as the signal asks.
    /// </summary>
    public static IDisposable CommitOn(SettingsStore settings, Action? stop)
    {
        // The signal's thread does not carry the flow of the run: the hook is taken now.
        var committed = Committed;
        void Handle(PosixSignalContext context)
        {
            settings.Commit();
            committed?.Invoke();
            if (stop == null) return;
            context.Cancel = true;
            stop();
        }

        return new Registrations(PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle));
    }

    private sealed class Registrations(params PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations) registration.Dispose();
        }
    }
}

/// <summary>Remembers a SIGTERM or SIGINT that came before the run could act on it.</summary>
internal sealed class StopRequest
{
    private volatile bool asked;

    public bool Asked => asked;

    public void Handle(PosixSignalContext context)
    {
        asked = true;
        context.Cancel = true;
    }
}
