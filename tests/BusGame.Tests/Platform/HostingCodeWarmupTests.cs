using System.Runtime;
using System.Runtime.CompilerServices;
using BusGame.Platform;

namespace BusGame.Tests.Platform;

/// <summary>The code warm-up: what it compiled is not compiled again on the thread that first calls it.</summary>
public sealed class HostingCodeWarmupTests
{
    private static class Sample
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Sum(int[] values)
        {
            var s = 0;
            foreach (var v in values) s += v * 3 + 1;
            return s;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static string Describe(int n) => n > 2 ? "many" : "few";
    }

    [Fact]
    public void WarmedMethods_AreNotCompiledOnTheirFirstCall()
    {
        Assert.Equal(2, CodeWarmup.Compile(typeof(Sample)));

        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var sum = Sample.Sum(new[] { 1, 2, 3 });
        var text = Sample.Describe(sum);
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal((21, "many"), (sum, text));
        Assert.Equal(0, compiled);
    }

    [Fact]
    public async Task GameCode_WarmsUpWithoutAFault()
    {
        var compiled = await CodeWarmup.Start(BusGame.Design.GameScenes.CodeAssemblies);
        // Every method of the engine, the physics and the game: thousands, none of them run.
        Assert.True(compiled > 1000, $"{compiled} methods compiled");
    }
}
