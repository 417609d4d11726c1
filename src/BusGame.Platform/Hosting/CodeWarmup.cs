using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace BusGame.Platform;

/// <summary>
/// Compiles the game's methods on a worker thread before they are first called. Without it the first coin, the
/// first bus stop or the first crash of a run compiles its code on the main thread, in the middle of a frame
/// (5-10 ms each). Generic code is left to its first call (it cannot be compiled before its types are known).
/// Compiling is safe alongside the main thread: the runtime compiles a method once, whoever asks first.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The engine's own code and its physics library's.</summary>
    public static IEnumerable<Assembly> EngineAssemblies => new[] { typeof(Engine).Assembly, typeof(Jitter2.World).Assembly };

    /// <summary>Whether there is a compiler to warm: a native build has its code compiled already.</summary>
    public static bool Needed => RuntimeFeature.IsDynamicCodeSupported && RuntimeFeature.IsDynamicCodeCompiled;

    /// <summary>Compile every method of the assemblies on a background worker; the task ends with the count compiled
    /// (0 at once in a native build).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only a speed aid: a method the trimmer removed is one nobody calls, and is simply not compiled ahead.")]
    public static Task<int> Start(IEnumerable<Assembly> assemblies)
    {
        if (!Needed) return Task.FromResult(0);
        var list = assemblies.Distinct().ToArray();
        return Task.Factory.StartNew(() => list.Sum(a => Compile(a)), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Compile every method of one assembly now, on this thread; returns how many were compiled.</summary>
    [RequiresUnreferencedCode("Walks every type and method the assembly still holds.")]
    public static int Compile(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        return types.Sum(Compile);
    }

    /// <summary>Compile the methods and constructors one type declares; returns how many were compiled.</summary>
    [RequiresUnreferencedCode("Walks every method the type still holds.")]
    public static int Compile(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return 0;
        var count = 0;
        foreach (var method in type.GetMethods(All)) count += Prepare(method);
        foreach (var ctor in type.GetConstructors(All)) count += Prepare(ctor);
        return count;
    }

    [RequiresUnreferencedCode("Reads method bodies.")]
    private static int Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.MethodImplementationFlags.HasFlag(MethodImplAttributes.InternalCall)
            || (m.Attributes & MethodAttributes.PinvokeImpl) != 0 || m.GetMethodBody() == null) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return 1;
        }
        catch (Exception)
        {
            return 0; // a method the runtime will not compile ahead (a special signature): it compiles on its first call as before
        }
    }
}
