using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace BusGame.Platform;

/// <summary>
/// What this program is: its version and the digest of the sources it was built from (both written by the build),
/// whether it is a native build or runs on the JIT, and how this processor rounds the game's vector arithmetic.
/// </summary>
public static partial class GameBuild
{
    /// <summary>"native" for an ahead-of-time build, "jit" where the runtime compiles the code.</summary>
    public static string Kind => RuntimeFeature.IsDynamicCodeSupported ? "jit" : "native";

    /// <summary>
    /// How the vector maths of this process rounds: "fma" where a multiply and an add are fused into one rounding
    /// (the JIT on a processor with AVX2), "plain" where each rounds on its own (a native build, or a processor
    /// without AVX2), followed by the operating system, whose maths library rounds sines and roots its own way.
    /// The same inputs give the same level and the same drive only where this is the same.
    /// </summary>
    public static string Arithmetic { get; } = $"{(FusesMultiplyAdd(0.1f, 10f, -1f) ? "fma" : "plain")} {OperatingSystemName}";

    /// <summary>The version, the source digest and the kind, as the log and the settings show them.</summary>
    public static string Describe => $"{Version} (build {Source}, {Kind}, {Arithmetic})";

    private static string OperatingSystemName =>
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : OperatingSystem.IsLinux() ? "linux" : "other";

    // Not inlined, so no compiler folds the sum ahead with its own rounding.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static bool FusesMultiplyAdd(float a, float b, float c)
    {
        // 0.1f * 10f rounds to exactly 1 on its own; fused, the error of 0.1f survives the subtraction.
        var v = Vector128.MultiplyAddEstimate(Vector128.Create(a), Vector128.Create(b), Vector128.Create(c)).ToScalar();
        var s = float.MultiplyAddEstimate(a, b, c);
        return v != 0f || s != 0f;
    }
}
