/*
 * Checks that an update-screen event is passed on to the SDK bridge with its name and arguments
 * when the device is Android, and is dropped otherwise.
 */
using Zorv.HotUpdate;
using Zorv.Platform.Services;

namespace Client.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class UpdateScreenSdkTests : IDisposable
{
    private readonly PlatformFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_update_screens_events_reach_the_sdk_bridge_on_a_phone_only(bool android)
    {
        m_fx.Device.IsAndroid = android;
        new PlatformUpdateScreenServices().StartEvent("updateError", "error=EDownloadPatch");
        // The filter keeps other bridge calls out of the comparison.
        Assert.Equal(android ? ["startEvent(updateError, error=EDownloadPatch)"] : [], m_fx.Sdk.Calls.Where(c => c.StartsWith("startEvent", StringComparison.Ordinal)));
    }
}
