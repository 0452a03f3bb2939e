using System.Reflection;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Demo;
using Kestrom.Percussion.Screens.MainMenu;
using Kestrom.Percussion.Screens.ModePanel;
using Kestrom.Percussion.Tests.Kit;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Screens;

/// <summary>
/// The whole scene as the game starts it, against every path the screens look up: a name changed in a
/// builder and not in its paths class (or the other way round) fails here, not in a player's hands.
/// </summary>
public sealed class ScenePathsTests
{
    private static readonly Assembly Game = typeof(MainMenuGUIManager).Assembly;

    /// <summary>Every text constant of every paths class, by class: object names and child paths.</summary>
    private static IEnumerable<(Type Class, string Name, string Path)> PathConstants() =>
        Game.GetTypes()
            .Where(t => t.Name.EndsWith("Paths", StringComparison.Ordinal) && t.IsAbstract && t.IsSealed)
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !f.Name.EndsWith("Suffix", StringComparison.Ordinal))
                .Select(f => (t, f.Name, (string)f.GetRawConstantValue()!)));

    private static IEnumerable<SceneObject> Everything(SceneObject o) => o.Children.SelectMany(Everything).Prepend(o);

    [Fact]
    public void EveryPathTheScreensLookUpIsInTheScene()
    {
        using var kit = new KitGame(startScreens: true);
        var all = kit.Runtime.Scene.Roots.SelectMany(Everything).ToList();
        var missing = new List<string>();
        Assert.NotEmpty(PathConstants());

        foreach (var group in PathConstants().GroupBy(p => p.Class))
        {
            // A class with an object name holds that object's paths: they resolve from it or inside it.
            var rootName = group.FirstOrDefault(p => p.Name == "ObjectName").Path;
            var roots = rootName is null ? all : all.Where(o => o.Name == rootName).ToList();
            if (roots.Count == 0) { missing.Add(group.Key.Name + ".ObjectName \"" + rootName + "\""); continue; }
            var scope = roots.SelectMany(Everything).ToList();
            foreach (var (_, name, path) in group)
                if (name != "ObjectName" && !scope.Any(o => o.Find(path) is not null))
                    missing.Add(group.Key.Name + "." + name + " \"" + path + "\"");
        }

        // The menu and the panels under it, exactly where their components look.
        var menu = kit.Runtime.Scene.FindObjectsOfType<MainMenuGUIManager>(includeInactive: true).Single();
        var bar = menu.SceneObject.Find(MainMenuPaths.Menu);
        Check(menu.SceneObject, MainMenuPaths.Menu);
        foreach (var path in MainMenuPaths.BarButtons.Concat([MainMenuPaths.Background, MainMenuPaths.ExitButton, MainMenuPaths.CloseButton,
                     MainMenuPaths.SettingsPanel, MainMenuPaths.ModePanel, MainMenuPaths.VolumePanel, MainMenuPaths.ChooseAudioBackground,
                     MainMenuPaths.RecordedList, MainMenuPaths.InfoPanel]))
            Check(bar, path);
        var mode = bar?.Find(MainMenuPaths.ModePanel);
        foreach (var path in new[]
                 {
                     ModePanelGUIManager.CANVAS_PATH, ModePanelGUIManager.CANVAS_PATH + "/" + ModePanelGUIManager.FREE_PLAY_PATH,
                     ModePanelGUIManager.CANVAS_PATH + "/" + ModePanelGUIManager.DEMO_SONG_PATH, RhythmSubPanel.ButtonPath, RhythmSubPanel.PanelPath,
                 })
            Check(mode, path);
        var rhythms = mode?.Find(RhythmSubPanel.PanelPath);
        foreach (var path in new[] { RythmGUIManager.RYTHM1_PATH, RythmGUIManager.RYTHM2_PATH, RythmGUIManager.RYTHM3_PATH }) Check(rhythms, path);
        foreach (var resizer in menu.SceneObject.GetComponentsInChildren<PanelResizer>(includeInactive: true))
            foreach (var path in new[] { PanelResizer.CANVAS_PATH, PanelResizer.PANEL_PATH, PanelResizer.LIST_PATH, PanelResizer.VIEWPORT_PATH, PanelResizer.CONTENT_PATH })
                Check(resizer.SceneObject, path);

        Assert.True(missing.Count == 0, "Not in the scene: " + string.Join(", ", missing));

        void Check(SceneObject? from, string path)
        {
            if (from?.Find(path) is null) missing.Add((from?.Name ?? "(missing parent)") + "/" + path);
        }
    }
}
