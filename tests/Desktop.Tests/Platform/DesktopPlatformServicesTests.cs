using Kestrom.Desktop.Platform;

namespace Kestrom.Desktop.Tests.Platform;

public sealed class DesktopPlatformServicesTests
{
    [Fact]
    public void ALinkReachesTheOpenerWholeAsOneArgumentWithoutAShell()
    {
        const string link = "https://example.org/a b?x=1;touch /tmp/owned&y=$(id)";
        var psi = DesktopPlatformServices.OpenerFor(link);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { link }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    public void LinksThatAreNotHttpOrHttpsAreRefused(string url) =>
        Assert.False(new DesktopPlatformServices(developmentBuild: false).OpenUrl(url));
}
