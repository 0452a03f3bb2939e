using Kestrom.Desktop.Platform;

namespace Kestrom.Desktop.Tests.Platform;

public sealed class DesktopPlatformServicesTests
{
    [Fact]
    public void ALinkReachesTheOpenerWholeAsOneArgumentWithoutAShellOrRedirectedOutput()
    {
        const string link = "https://example.org/a b?x=1;touch /tmp/owned&y=$(id)";
        var psi = DesktopPlatformServices.OpenerFor(link);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { link }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
        // The browser the opener starts inherits these: a pipe that is closed when the opener is let go
        // would kill it at its first line of output.
        Assert.False(psi.RedirectStandardOutput || psi.RedirectStandardError || psi.RedirectStandardInput);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    public void LinksThatAreNotHttpOrHttpsAreRefused(string url) =>
        Assert.False(new DesktopPlatformServices(developmentBuild: false).OpenUrl(url));

    [Fact]
    public void TheOpenerGetsTheLinkWithoutBeingWaitedForAndIsReapedWhenItEnds()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("kestrom-opener-");
        try
        {
            // A stand-in opener that records how many arguments it got and the first one, then ends.
            var got = Path.Combine(dir.FullName, "got");
            var opener = Path.Combine(dir.FullName, "opener");
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n%s' \"$#\" \"$1\" > '{got}.tmp' && mv '{got}.tmp' '{got}'\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            const string link = "https://example.org/?q=a b&c=$(id)";

            Assert.True(new DesktopPlatformServices(developmentBuild: false, opener: opener).OpenUrl(link));

            // A real child process: wait for it (bounded), as the game never does.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(got) && DesktopPlatformServices.RunningOpeners == 0, TimeSpan.FromSeconds(20)));
            Assert.Equal("1\n" + link, File.ReadAllText(got));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void AMissingOpenerIsReportedAsNotOpened() =>
        Assert.False(new DesktopPlatformServices(developmentBuild: false, opener: "/nonexistent/opener").OpenUrl("https://example.org/"));
}
