/*
 * Checks CommandLineOptions.Parse with one line that sets every value, an empty one that shows the
 * defaults, and bad lines that must come back with a message in Error rather than an exception.
 */
using Kestrom.Engine.Hosting;

namespace Kestrom.Engine.Tests.Hosting;

public sealed class CommandLineOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = CommandLineOptions.Parse(new[] { "--data-dir", "/tmp/d", "--window", "1024x768", "--dev", "--frames", "120",
            "--screenshot", "s.png", "--no-audio", "--audio-capture", "c.wav", "--layout-out", "l.json", "--fullscreen" });
        Assert.Null(o.Error);
        Assert.Equal(("/tmp/d", 1024, 768, true, 120, "s.png"), (o.DataDirectory, o.WindowWidth, o.WindowHeight, o.Development, o.Frames!.Value, o.Screenshot));
        Assert.Equal(("c.wav", "l.json", true, true), (o.AudioCapture, o.LayoutOut, o.NoAudio, o.Fullscreen));
        var d = CommandLineOptions.Parse(Array.Empty<string>());
        Assert.Equal((1280, 720, (int?)null, false), (d.WindowWidth, d.WindowHeight, d.Frames, d.Development));
    }

    [Theory]
    [InlineData("--window 12x", "--window wants")]
    [InlineData("--window 100x100", "--window wants")]
    [InlineData("--frames 0", "--frames wants")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--data-dir --dev", "--data-dir needs a value")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames")]
    [InlineData("--bogus", "Unknown option \"--bogus\"")]
    public void Refuses_bad_input_with_a_clear_message(string line, string message)
    {
        // Each row is split on spaces into arguments. In "--data-dir --dev" the second option must
        // not be taken as the first one's value, and "--screenshot a.png" is well formed but
        // refused for want of --frames.
        var o = CommandLineOptions.Parse(line.Split(' '));
        Assert.NotNull(o.Error);
        Assert.Contains(message, o.Error);
    }
}
