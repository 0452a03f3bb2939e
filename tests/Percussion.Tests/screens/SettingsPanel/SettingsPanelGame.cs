using System.Numerics;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens;
using Kestrom.Percussion.Screens.SettingsPanel;
using Kestrom.Percussion.Tests.Kit;

namespace Kestrom.Percussion.Tests.Screens.SettingsPanel;

/// <summary>
/// The kit's whole scene with the settings panel under a bare parent (as the menu will hold it), and what a
/// player does with the panel: open it, tap a switch, hold an arrow, drag the volume.
/// </summary>
internal sealed class SettingsPanelGame : IDisposable
{
    public SettingsPanelGame(int width = 1280, int height = 720, Action<Settings>? before = null, IPreferencesStore? preferences = null)
    {
        Kit = new KitGame(width, height, preferences, before: before);
        var parent = new SceneObject("MenuStandIn");
        var ui = new PanelUi(KitLayout.Load(Runtime.Resources), new KitWidgets(Runtime));
        PanelObject = SettingsPanelScene.Build(Runtime, ui, DrawingOrders.Panels);
        PanelObject.SetParent(parent);
        Runtime.Add(parent);
        Kit.Step();
    }

    public KitGame Kit { get; }
    public Kestrom.Engine.Runtime Runtime => Kit.Runtime;
    public Settings Settings => Kit.Settings;
    public MemoryPreferencesStore Prefs => (MemoryPreferencesStore)Kit.Game.Prefs;
    public SceneObject PanelObject { get; }
    public SceneObject Canvas => PanelObject.Find(SettingsPanelPaths.Canvas)!;
    public Timekeeping.Metronome Metronome => Runtime.Scene.FindObjectOfType<Timekeeping.Metronome>()!;

    public SceneObject Part(string path) => Canvas.Find(path) ?? throw new InvalidOperationException("no object at " + path);

    public T Part<T>(string path) where T : class => Part(path).GetComponent<T>()!;

    public string Tempo => Part<TextLabel>(SettingsPanelPaths.Tempo).Text;

    public void Open() { PanelObject.SetActive(true); Kit.Step(); }

    public void Close() { PanelObject.SetActive(false); Kit.Step(); }

    public Vector2 ScreenOf(string path) => Part<RectTransform>(path).ScreenRect.Center;

    public void Tap(string path) => Kit.Tap(ScreenOf(path));

    public void Press(string path) => Kit.Press(ScreenOf(path));

    public void Release(string path) => Kit.Release(ScreenOf(path));

    public void StepSeconds(double seconds) => Kit.StepSeconds(seconds);

    /// <summary>Presses the slider at <paramref name="from"/> of its width, drags to each of <paramref name="to"/>
    /// one frame apart, and lets go on the last.</summary>
    public void Drag(string path, float from, params float[] to)
    {
        var r = Part<RectTransform>(path).ScreenRect;
        Vector2 At(float n) => new(r.XMin + 10 + n * (r.Width - 20), r.Center.Y);
        Kit.Input.PointerDown(0, At(from));
        Kit.Step();
        foreach (var n in to) { Kit.Input.PointerMove(0, At(n)); Kit.Step(); }
        Kit.Input.PointerUp(0, At(to.Length > 0 ? to[^1] : from));
        Kit.Step();
    }

    public void Dispose() => Kit.Dispose();
}
