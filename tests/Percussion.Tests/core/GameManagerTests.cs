/*
 * Follows the game manager from its creation on first request, through a scene change, to the
 * refusal to create it again, and covers the camera size, display names, desktop constants and log
 * filtering around it. The manager comes into being inside the first read of GameManager.Instance,
 * so a test that needs a camera or another template in place sets it up before that read. Results
 * are read from the scene, the preferences store, the platform and the host's log.
 */
using Kestrom.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Core;

public sealed class GameManagerTests
{
    /// <summary>
    /// The text is compared whole, so the two spaces after "Instance" matter.
    /// </summary>
    private const string DestroyedWarning =
        "[Singleton] Instance  already destroyed on application quit. Won't create again - returning null.";

    [Fact]
    public void TheFirstRequestCreatesTheGameManagerFromItsTemplateInsideTheCall()
    {
        using var game = new TestGame();
        Assert.False(game.Host.Platform.KeepScreenAwake);

        // No frame is stepped in this test, so everything asserted below has to be finished by the
        // time the getter returns.
        var manager = GameManager.Instance;

        Assert.NotNull(manager);
        Assert.Equal("GameManager", manager.SceneObject.Name);
        Assert.Contains(manager.SceneObject, game.Runtime.Scene.Roots);
        Assert.True(manager.IsActiveAndEnabled);
        Assert.True(manager.SceneObject.Persistent);
        Assert.NotNull(manager.Settings);
        Assert.Same(manager.Settings, Settings.Instance);
        Assert.Same(SongsManager.Instance, manager.SongsManager);
        Assert.True(game.Prefs.HasKey(SongsManager.PREFS_KEY)); // the songs list started
        Assert.True(game.Host.Platform.KeepScreenAwake);
        Assert.Same(manager, GameManager.Instance);
        Assert.Single(game.Runtime.Scene.FindObjectsOfType<GameManager>());
    }

    [Fact]
    public void TheGameManagerSurvivesASceneChangeAndKeepsItsSongAndSettingsSubscription()
    {
        using var game = new TestGame();
        var manager = game.Start();
        var song = new Song("Beat", new List<Drum>(), 12);
        manager.CurrentSong = song;
        game.Host.Step();

        game.Runtime.LoadScene(scene => scene.Add(new SceneObject("Kit")));
        // This read makes the settings write their defaults, so that save falls before the count
        // is taken.
        game.Settings.GetBoolValue(Settings.SettingsValuesNames.Lights);
        int saves = game.Prefs.SaveCount;
        game.Settings.SetValue(Settings.SettingsValuesNames.Lights, false);

        Assert.Same(manager, GameManager.Instance);
        Assert.Same(song, manager.CurrentSong);
        // A lost subscription would add no save and a doubled one would add two.
        Assert.Equal(saves + 1, game.Prefs.SaveCount);
    }

    /// <summary>
    /// The limit is strict: 1800 / 1000 and 1944 / 1080 both come to 1.8 and must stay at 5.12, so
    /// the comparison may not tip over through rounding.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 5f)]      // 2.0
    [InlineData(1920, 1080, 5.12f)]   // 1.78
    [InlineData(1800, 1000, 5.12f)]   // exactly 1.8
    [InlineData(1944, 1080, 5.12f)]   // exactly 1.8 again, another way to get there
    [InlineData(1280, 1024, 5.12f)]
    public void OnlyScreensWiderThan18GetAnOrthographicSizeOf5(int width, int height, float size)
    {
        using var game = new TestGame(screenWidth: width, screenHeight: height);
        // The camera has to be in the scene before the start, since no later step gives the
        // manager another chance to set its size.
        var camera = game.Runtime.Add(new SceneObject("Main Camera")).AddComponent<Camera>();

        game.Start();

        Assert.Equal(size, camera.OrthographicSize);
    }

    [Fact]
    public void OnceDestroyedTheGameManagerIsNeverCreatedAgain()
    {
        using var game = new TestGame();
        var manager = game.Start();
        game.Host.Step();
        game.Runtime.Destroy(manager.SceneObject);
        // Clearing the log leaves only the warnings caused by the requests below.
        game.Host.ClearLog();

        Assert.Null(GameManager.Instance);
        Assert.Null(GameManager.Instance);
        Assert.Null(Settings.Instance);

        Assert.Empty(game.Runtime.Scene.FindObjectsOfType<GameManager>(includeInactive: true));
        // The two manager requests and the one for Settings.Instance log the same warning, which
        // makes three.
        Assert.Equal(3, game.Host.Log.Count(l => l.Level == LogLevel.Warning && l.Text == DestroyedWarning));
    }

    [Fact]
    public void ATemplateWithoutAGameManagerGivesNothingAndAnErrorNamingItsPath()
    {
        using var game = new TestGame();
        // Registering under the manager's own path replaces the installed template, and this has
        // to happen before the first request uses it.
        game.Runtime.Templates.Register(GameManager.PREFAB_PATH, () => new SceneObject("GameManager"));

        Assert.Null(GameManager.Instance);

        Assert.Contains(game.Host.Log, l => l.Level == LogLevel.Error && l.Text.Contains("\"Prefabs/GameManager\"", StringComparison.Ordinal));
        // The object made from the faulty template must not stay behind in the scene.
        Assert.Empty(game.Runtime.Scene.Roots);
    }

    /// <summary>
    /// The texts cannot be derived from the enum names: BustinLooseWLead is shown as "Bustin
    /// Loose". A sound without a display name gives an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData(SoundNames.Null, "")]
    [InlineData(SoundNames.FiveCentsBack, "5 cents back")]
    [InlineData(SoundNames.AcousticRock, "Acoustic Rock")]
    [InlineData(SoundNames.BustinLooseWLead, "Bustin Loose")]
    [InlineData(SoundNames.KeepItReal, "Keep it real")]
    [InlineData(SoundNames.MarathonMan, "Marathon Man")]
    [InlineData(SoundNames.CrystalizeSlow, "")]
    [InlineData(SoundNames.Kick1, "")]
    public void ArrangementsHaveDisplayNamesAndOtherSoundsNone(SoundNames sound, string name)
    {
        Assert.Equal(name, Constants.GetArragmentName(sound));
    }

    [Fact]
    public void TheDesktopHasNoStorePagesAndNoAdverts()
    {
        using var game = new TestGame();
        Assert.Equal("", Constants.GetRateUsURl());
        Assert.Equal("", Constants.GetMenuAdURL());

        Assert.False(AdsManager.AllowToShowBanner);
        Assert.Equal(0f, AdsManager.Instance.GetBannerHeightMainCameraUnits());
        int afterSplash = 0;
        AdsManager.Instance.SplashScreenInit(() => afterSplash++, 6f, true, 0f);
        // No frame is stepped, so the callback must have run once before SplashScreenInit
        // returned.
        Assert.Equal(1, afterSplash);
        Assert.Null(game.Runtime.Scene.FindObjectOfType<TizenAds>());
    }

    [Fact]
    public void DebugAndWarningLinesAreWrittenOnlyInADevelopmentBuild()
    {
        // These objects are not added to a scene. The path "Canvas/Panel" in the log comes from
        // the parent chain alone.
        var parent = new SceneObject("Canvas");
        var child = parent.Child("Panel");
        foreach (var dev in new[] { true, false })
        {
            // Each pass disposes its game at the end, so the second build kind starts with a log
            // of its own.
            using var game = new TestGame(developmentBuild: dev);
            Log.LogD("debug line");
            // The cast selects the overload that takes an object, which writes the value as text.
            Log.LogD((object)12345);
            Log.LogW("warning line", child);
            Log.LogE("error line", child);
            Log.LogE(new InvalidOperationException("broken"));

            Assert.Equal(dev, game.Host.Logged("debug line"));
            Assert.Equal(dev, game.Host.Logged("12345"));
            Assert.Equal(dev, game.Host.Logged("warning line [Canvas/Panel]"));
            Assert.True(game.Host.Logged("error line [Canvas/Panel]"));
            Assert.True(game.Host.Logged("System.InvalidOperationException: broken"));
        }
    }
}
