/*
 * Checks that an opened audio device is either ready or reports a problem, and that a disabled one
 * is not ready.
 */
using PageLens.Engine.Raylib.Platform;

namespace PageLens.Engine.Raylib.Tests;

public class AudioDeviceTests
{
    [Fact]
    public void Opening_never_throws_and_a_silent_device_says_why()
    {
        using var device = AudioDevice.Open();
        Assert.Equal(device.IsReady, device.Problem is null);
        using var off = AudioDevice.Open(enabled: false);
        Assert.False(off.IsReady);
    }
}
