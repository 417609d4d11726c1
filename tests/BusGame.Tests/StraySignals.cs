using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BusGame.Tests;

/// <summary>
/// An X server started with SIGUSR1 ignored signals the process that was its parent each time it is ready. The
/// window tests start many servers through xvfb-run, and process numbers wrap quickly on a busy machine: should a
/// server outlive its xvfb-run, the signal can reach a stranger, and a .NET process that gets SIGUSR1 dies on the
/// spot without a word. The test host takes such a signal, says so, and goes on.
/// </summary>
internal static class StraySignals
{
    private const int SigUsr1 = 10, SigUsr2 = 12;
    private static readonly List<PosixSignalRegistration> Kept = new();

    [ModuleInitializer]
    internal static void Catch()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var number in new[] { SigUsr1, SigUsr2 })
        {
            Kept.Add(PosixSignalRegistration.Create((PosixSignal)number, context =>
            {
                context.Cancel = true;
                Console.Error.WriteLine($"The test host received signal {number} from another process and ignored it.");
            }));
        }
    }
}
