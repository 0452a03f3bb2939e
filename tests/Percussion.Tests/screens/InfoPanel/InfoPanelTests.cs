using System.Numerics;
using System.Reflection;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.InfoPanel;
using Kestrom.Percussion.Screens.MainMenu;
using Kestrom.Percussion.Tests.Screens.VolumePanel;

namespace Kestrom.Percussion.Tests.Screens.InfoPanel;

public sealed class InfoPanelTests
{
    private static PanelRig Info(bool disableAds) => new(MainMenuPaths.InfoPanel,
        before: s => s.SetValue(Settings.SettingsValuesNames.DisableAds, disableAds));

    private static string Body(PanelRig rig, string section) =>
        rig.Object(InfoPanelPaths.Canvas + "/" + section + "/Body").GetComponent<TextLabel>()!.Text;

    [Theory]
    [InlineData(true, 1.024f)]
    [InlineData(false, 0f)]
    public void ThePanelPlacesItselfOnceAndItsScreenCanvasStaysDockedRight(bool disableAds, float y)
    {
        // 1280x720 keeps the reference view: 10.24 world units high.
        using var rig = Info(disableAds);
        rig.Panel.WorldPosition = new Vector3(3, -2, 4);

        rig.Open();

        Assert.Equal(10.24f, Settings.OrthographicHeight, 4);
        // In the world, not beside its bar button: the button sits well right of the middle and low down.
        Assert.NotEqual(0f, rig.BarButton.WorldPosition.X, 1);
        AssertNear(new Vector3(0, y, 4), rig.Panel.WorldPosition);
        // A screen canvas draws by the window, not by its object's position: the plate is still docked
        // 12 canvas units (0.9 px each) from the right edge and below the top strip.
        var plate = rig.Object(InfoPanelPaths.Canvas + "/Panel").GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(1280 - 12 * 0.9f, plate.XMax, 1);
        Assert.Equal(100 * 0.9f, plate.YMin, 1);

        rig.Panel.WorldPosition = new Vector3(0, 5, 4);
        rig.Panel.SetActive(false);
        rig.Open();
        AssertNear(new Vector3(0, 5, 4), rig.Panel.WorldPosition);
    }

    [Fact]
    public void TheSoundLineShowsTheOutputLatencyAndFollowsTheChoiceWhileOpen()
    {
        using var rig = Info(disableAds: true);
        rig.Open();
        Assert.Equal("Output latency 2.7 ms (lowest; choose in Settings)", rig.Object(InfoPanelPaths.Canvas + "/" + InfoPanelPaths.Latency).GetComponent<TextLabel>()!.Text);
        rig.Host.LatencyControl.Choose(Kestrom.Engine.Audio.AudioLatency.Balanced);
        Assert.Equal("Output latency 5.3 ms (balanced; choose in Settings)", rig.Object(InfoPanelPaths.Canvas + "/" + InfoPanelPaths.Latency).GetComponent<TextLabel>()!.Text);
    }

    // Through the button's transform a world position comes back a rounding step off.
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    [Fact]
    public void ItNamesTheVersionTheKeysAndWhereTheSongsAreKept()
    {
        using var rig = Info(disableAds: true);
        rig.Open();

        var version = typeof(InfoPanelScene).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];
        Assert.Equal("Version " + version, rig.Object(InfoPanelPaths.Canvas + "/" + InfoPanelPaths.Product + "/Version").GetComponent<TextLabel>()!.Text);

        var keys = Body(rig, InfoPanelPaths.Keys).Split('\n')
            .Concat(rig.Object(InfoPanelPaths.Canvas + "/" + InfoPanelPaths.Keys + "/More").GetComponent<TextLabel>()!.Text.Split('\n')).ToList();
        Assert.Contains("A J  hi-hat", keys);
        Assert.Contains("Space B  kick", keys);
        Assert.Contains("F11  full screen", keys);
        Assert.Contains("Escape  back", keys);
        Assert.Contains(keys, l => l.StartsWith("Ctrl+M", StringComparison.Ordinal));

        Assert.EndsWith(rig.Runtime.Places.DataDirectory + "/DrumSongs", Body(rig, InfoPanelPaths.Songs));
    }
}
