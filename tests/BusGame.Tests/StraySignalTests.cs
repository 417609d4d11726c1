namespace BusGame.Tests;

public sealed class StraySignalTests
{
    [Fact]
    public void TestHost_SurvivesAStraySigusr1()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var kill = System.Diagnostics.Process.Start("kill", ["-USR1", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
        // Delivery is asynchronous: a host without the guard would be gone within this wait.
        Thread.Sleep(300);
    }
}
