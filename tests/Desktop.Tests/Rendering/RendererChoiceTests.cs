using Kestrom.Desktop.Rendering;

namespace Kestrom.Desktop.Tests.Rendering;

public sealed class RendererChoiceTests
{
    [Theory]
    [InlineData(null, "x11", null, "", true)]                 // Xvfb, VNC: Mesa would draw in software
    [InlineData(null, "x11", null, "DRI3", false)]            // a Mesa GPU driver
    [InlineData(null, "x11", null, "DRI2", false)]
    [InlineData(null, "x11", null, "NV-GLX", false)]          // NVIDIA's own driver
    [InlineData(null, "x11", "1", "DRI3", true)]              // the user asked Mesa for software
    [InlineData(null, "x11", "0", "DRI3", false)]
    [InlineData(null, "x11", "false", "", true)]              // no GPU path still means software
    [InlineData("opengl", "x11", null, "", false)]            // the user's own choice stands
    [InlineData(null, "wayland", null, "", false)]            // not asked there: keep the default
    [InlineData(null, null, null, "", false)]
    public void SoftwareIsChosenOnlyWhereOpenGlWouldBeSoftware(string? userDriver, string? video, string? libGlSoftware, string extensions, bool software)
    {
        var offered = extensions.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var reason = RendererChoice.SoftwareReason(userDriver, video, libGlSoftware, offered.Contains);
        Assert.Equal(software, reason is not null);
    }
}
