/*
 * Runs a new host for three frames and checks its frame count.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Platform;

public class SmokeTests
{
    [Fact]
    public void HostRunsFrames()
    {
        var host = new Host();
        host.RunFrames(3);
        Assert.Equal(3, host.Clock.FrameCount);
    }
}
