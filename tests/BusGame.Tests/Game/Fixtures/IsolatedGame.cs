using System.Reflection;
using System.Runtime.Loader;

namespace BusGame.Tests.Game.Fixtures;

/// <summary>
/// Runs a static test method in a fresh copy of the game's assemblies. The game's published instances are
/// statics, so long drives that should run side by side each get a load context of their own; results come
/// back as text, which crosses between contexts.
/// </summary>
public static class IsolatedGame
{
    public static string Invoke(Type type, string method, params object[] args)
    {
        var ctx = new FreshGameContext();
        try
        {
            var tests = ctx.LoadFromAssemblyPath(type.Assembly.Location);
            var run = tests.GetType(type.FullName!)!.GetMethod(method)!;
            return (string)run.Invoke(null, args)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
        finally
        {
            ctx.Unload();
            // A whole game per context: let it go before the next one loads, or side-by-side drives pile up.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
    }

    /// <summary>Loads the game, the platform, the physics library and the tests afresh; everything else is shared.</summary>
    private sealed class FreshGameContext : AssemblyLoadContext
    {
        private static readonly string Folder = Path.GetDirectoryName(typeof(IsolatedGame).Assembly.Location)!;

        public FreshGameContext() : base(isCollectible: true) { }

        protected override Assembly? Load(AssemblyName name)
        {
            var n = name.Name ?? "";
            if (!(n.StartsWith("BusGame", StringComparison.Ordinal) || n.StartsWith("Jitter2", StringComparison.Ordinal))) return null;
            var path = Path.Combine(Folder, n + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
