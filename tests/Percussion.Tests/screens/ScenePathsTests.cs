using System.Reflection;
using Kestrom.Engine.Animation;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.MainMenu;
using Kestrom.Percussion.Screens.ModePanel;
using Kestrom.Percussion.Screens.MusicPanel;
using Kestrom.Percussion.Screens.RhythmPanel;
using Kestrom.Percussion.Songs.RecordedList;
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
    public void EveryDrawingLayerTheSceneNamesIsDeclared()
    {
        // An undeclared name draws at the back, under the stage, and only a log line says so.
        using var kit = new KitGame(startScreens: true);
        var all = kit.Runtime.Scene.Roots.SelectMany(Everything).ToList();
        var named = all.SelectMany(o => o.Components).Select(c => c switch
        {
            SpriteRenderer s => s.SortingLayerName,
            Canvas c2 => c2.SortingLayerName,
            ParticleEmitter p => p.SortingLayerName,
            _ => null,
        }).OfType<string>().Distinct();

        var undeclared = named.Where(n => n.Length > 0 && !Kestrom.Percussion.Screens.DrawingLayers.Order.Names.Contains(n)).ToList();
        Assert.Empty(undeclared);
        Assert.Equal(Kestrom.Percussion.Screens.DrawingLayers.Order, DrawingWorld.Of(kit.Runtime).Layers);
    }

    [Fact]
    public void EveryPathTheScreensLookUpIsInTheScene()
    {
        using var kit = new KitGame(startScreens: true);
        var all = kit.Runtime.Scene.Roots.SelectMany(Everything).ToList();
        var missing = new List<string>();
        Assert.NotEmpty(PathConstants());
        // A row of a list (recorded songs, backing music) is in the scene only once the list has made it:
        // its paths resolve on a row made from the template the list makes its rows from.
        var rows = new Dictionary<Type, SceneObject?>
        {
            [typeof(RecordedListPaths)] = kit.Runtime.Templates.Build(RecordedListGUIManager.PREFAB_PATH),
            [typeof(MusicPanelPaths)] = kit.Runtime.Templates.Build(ChooseAudioGUIManager.PREFAB_PATH),
        };
        bool InRow(Type paths, string name) => rows.ContainsKey(paths) && name.StartsWith("Row", StringComparison.Ordinal);

        foreach (var group in PathConstants().GroupBy(p => p.Class))
        {
            // A class with an object name holds that object's paths: they resolve from it or inside it.
            var rootName = group.FirstOrDefault(p => p.Name == "ObjectName").Path;
            var roots = rootName is null ? all : all.Where(o => o.Name == rootName).ToList();
            if (roots.Count == 0) { missing.Add(group.Key.Name + ".ObjectName \"" + rootName + "\""); continue; }
            var scope = roots.SelectMany(Everything).ToList();
            foreach (var (_, name, path) in group)
                if (InRow(group.Key, name) ? rows[group.Key]?.Find(path) is null : name != "ObjectName" && !scope.Any(o => o.Find(path) is not null))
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
                     ModePanelPaths.Canvas, ModePanelPaths.Canvas + "/" + ModePanelPaths.FreePlay,
                     ModePanelPaths.Canvas + "/" + ModePanelPaths.DemoSong, ModePanelPaths.RhythmsButton, ModePanelPaths.RhythmPanel,
                 })
            Check(mode, path);
        var rhythms = mode?.Find(ModePanelPaths.RhythmPanel);
        foreach (var path in new[] { RhythmPanelPaths.Pattern1, RhythmPanelPaths.Pattern2, RhythmPanelPaths.Pattern3 }) Check(rhythms, path);
        // Each resizer against what it uses: its canvas, the rectangles it lifts (they must be its own; a
        // lookup that found nothing leaves the list short, and the paths classes above name those paths), and,
        // for the list panels, the list down to the content the rows go into.
        var lifted = typeof(PanelResizer).GetProperty("RTransforms", BindingFlags.NonPublic | BindingFlags.Instance)!;
        foreach (var resizer in menu.SceneObject.GetComponentsInChildren<PanelResizer>(includeInactive: true))
        {
            var name = resizer.GetType().Name;
            Check(resizer.SceneObject, PanelResizer.CANVAS_PATH);
            var rects = (List<Kestrom.Engine.UI.RectTransform>)lifted.GetValue(resizer)!;
            if (rects.Count == 0 || rects.Any(r => !Everything(resizer.SceneObject).Contains(r.SceneObject)))
                missing.Add(name + ": the rectangles it lifts");
            if (resizer is ChooseAudioGUIManager or RecordedListGUIManager)
                foreach (var path in new[] { PanelResizer.PANEL_PATH, PanelResizer.LIST_PATH, PanelResizer.VIEWPORT_PATH, PanelResizer.CONTENT_PATH })
                    Check(resizer.SceneObject, path);
        }

        Assert.True(missing.Count == 0, "Not in the scene: " + string.Join(", ", missing));

        void Check(SceneObject? from, string path)
        {
            if (from?.Find(path) is null) missing.Add((from?.Name ?? "(missing parent)") + "/" + path);
        }
    }
}
