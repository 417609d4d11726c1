/*
 * Pins how a build describes itself: a three-part version shared by the assemblies, a source
 * digest of twelve hex digits, and the kind of arithmetic and compilation in use.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform;

public sealed class HostingGameBuildTests
{
    [Fact]
    public void TheOneVersion_IsEveryAssemblysVersion_AndTheSourcesHaveADigest()
    {
        foreach (var a in new[] { typeof(GameBuild).Assembly, typeof(BusGame.ReplayHook).Assembly })
            Assert.Equal(GameBuild.Version, a.GetName().Version!.ToString(3));
        Assert.Matches("^[0-9]+\\.[0-9]+\\.[0-9]+$", GameBuild.Version);
        Assert.Matches("^[0-9a-f]{12}$", GameBuild.Source);
        Assert.Equal("City Bus Driver", GameBuild.Name);
        Assert.Contains(GameBuild.Source, GameBuild.Describe);
    }

    [Fact]
    public void Arithmetic_SaysWhetherThisProcessFusesMultiplyAdds()
    {
        // The JIT fuses them where the processor has FMA (and DOTNET_EnableAVX2=0 has not turned it off).
        var fused = System.Runtime.Intrinsics.X86.Fma.IsSupported || System.Runtime.Intrinsics.Arm.AdvSimd.IsSupported;
        // Only the first word is compared, so text after the first space in Arithmetic may change
        // freely; "fma" or "plain" has to stay in front.
        Assert.Equal(fused ? "fma" : "plain", GameBuild.Arithmetic.Split(' ')[0]);
        Assert.Equal("jit", GameBuild.Kind);
    }
}
