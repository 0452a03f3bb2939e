/*
 * Builds the settings panel's object tree in one pass. Build makes the root and its canvas, then
 * stacks four sections downwards: each section builder takes a top position and, except for the
 * last, returns its bottom edge for the next. Section makes the titled block, Cell and RowTop
 * place controls on its row grid, and small helpers dress the switches, arrows and slider. Input
 * is left to the attached components. SettingsPanelGUIManager and SettingsLatencyChoice find their
 * controls by name, so the object names must keep adding up to the paths in SettingsPanelPaths.
 */
using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Timekeeping;
using Key = Settings.SettingsValuesNames;

namespace Kestrom.Percussion.Screens.SettingsPanel;

/// <summary>
/// The settings panel: a docked side panel in four sections laid over it on its canvas. SOUND holds the
/// three sound-set buttons ("SoundsSets/PacksContainer/UISoundPack1Button" ...) and the three latency
/// choices below them, with the latency the device gives on the section's title plate; KIT the vibration, rim-shot,
/// drum-name and song-name switches; METRONOME the tempo arrows with the tempo between them, the metronome
/// and count-in switches and the click volume; STAGE the lights, effects and the headphones hint at start.
/// It fits the 576 canvas units the panel has between the top strip and the menu's bar at every window size
/// (the canvas is always 800 units high), so every control shows without scrolling. Starts hidden.
/// </summary>
internal static class SettingsPanelScene
{
    public const string ObjectName = SettingsPanelPaths.ObjectName;

    private const float Width = PanelUi.PanelWidth - 24f;
    private const float TitleHeight = 22f;
    /// <summary>
    /// The four sections hold nine rows between them (2, 2, 3 and 2), so one unit more here makes
    /// the stack nine units taller, which is more than the 3 units left below it.
    /// </summary>
    private const float RowHeight = 40f;
    /// <summary>
    /// Used under a section's title as well as between its rows, so it also counts nine times in
    /// the stack's height.
    /// </summary>
    private const float RowGap = 5f;
    private const float SectionGap = 6f;
    private const float Gap = 10f;
    /// <summary>
    /// Two halves and one Gap fill Width exactly.
    /// </summary>
    private const float HalfWidth = (Width - Gap) / 2f;

    // Where the first section starts: just below the panel's own title. The four sections then take 511
    // units and end 3 above the panel's bottom edge.
    private const float FirstSectionTop = PanelUi.TopGap + 62f;

    public static SceneObject Build(Runtime runtime, PanelUi ui, int order)
    {
        var root = new SceneObject(ObjectName);
        var canvas = root.Child(SettingsPanelPaths.Canvas);
        PanelUi.ScreenCanvas(canvas, order);
        ui.DockedPanel(canvas, SettingsPanelPaths.Backdrop, "SETTINGS", SidePanelsArt.Backdrop);

        // Positions are counted downwards from the canvas's top. With the first section at T, KIT
        // starts at T + 118 (112 high plus the gap of 6), METRONOME at T + 236 and STAGE at T +
        // 399, which ends at T + 511.
        float top = FirstSectionTop;
        top = Sound(runtime, ui, canvas, top) + SectionGap;
        top = KitSection(ui, canvas, top) + SectionGap;
        top = MetronomeSection(ui, canvas, top) + SectionGap;
        StageSection(ui, canvas, top);

        // The manager looks up its sound set, tempo label and volume slider below this object's
        // "Canvas" child, so it belongs on the root and not on the canvas.
        root.AddComponent<SettingsPanelGUIManager>();
        root.SetActive(false);
        return root;
    }

    /// <summary>A section: its title on a plate, then <paramref name="rows"/> rows. Returns the section and the
    /// canvas position of its bottom edge (from the canvas's top).</summary>
    private static (SceneObject Section, float Bottom) Section(PanelUi ui, SceneObject canvas, string name, string title, float top, float rowsHeight)
    {
        // Two rows give 22 + 5 + (2 * 40 + 5) = 112; the metronome's three give 22 + 5 + 130 =
        // 157. The caller's rowsHeight must already include the gaps between its rows.
        float height = TitleHeight + RowGap + rowsHeight;
        // Anchored to the canvas's top right corner with the pivot at the section's top centre;
        // top grows downwards while the anchored y grows upwards, hence the minus sign.
        var section = PanelUi.Node(canvas, name, r => r.At(new Vector2(1, 1), new Vector2(Width, height), new Vector2(PanelUi.CenterX, -top), new Vector2(0.5f, 1)));
        var plate = PanelUi.Node(section, SettingsPanelPaths.SectionTitle, r => r.At(new Vector2(0.5f, 1), new Vector2(Width, TitleHeight), Vector2.Zero, new Vector2(0.5f, 1)));
        ui.Face(plate, SettingsPanelArt.Section, KitWidgets.PlateColor);
        PanelUi.Text(plate, "Label", title, 17, PanelUi.TitleColor, TextAlignment.MiddleLeft, inset: 14);
        return (section, top + height);
    }

    /// <summary>
    /// The y of a row's top edge, measured from the section's top and so negative: -27 for row 0,
    /// -72 for row 1 and -117 for row 2. Row 1 ends at 72 + 40 = 112, the full height of a two-row
    /// section.
    /// </summary>
    private static float RowTop(int row) => -(TitleHeight + RowGap + row * (RowHeight + RowGap));

    /// <summary>
    /// Returns the placement for PanelUi.Node to apply. One column spans the section and ignores
    /// the column number; any other count is laid out as two halves, where column 0 is the left and
    /// every other number the right.
    /// </summary>
    private static Action<RectTransform> Cell(int row, int column, int columns, float height = RowHeight)
    {
        float w = columns == 1 ? Width : HalfWidth;
        // Half cells are centred (HalfWidth + Gap) / 2 either side of the middle, which leaves one
        // Gap between them and puts their outer edges flush with the section's.
        float x = columns == 1 ? 0 : (column == 0 ? -(HalfWidth + Gap) / 2f : (HalfWidth + Gap) / 2f);
        return r => r.At(new Vector2(0.5f, 1), new Vector2(w, height), new Vector2(x, RowTop(row)), new Vector2(0.5f, 1));
    }

    // ---- SOUND ----

    private static float Sound(Runtime runtime, PanelUi ui, SceneObject canvas, float top)
    {
        const float setHeight = RowHeight;
        // The height covers two rows, the sets and the latency choices, although the second row is
        // only added at the end by LatencyRow.
        var (section, bottom) = Section(ui, canvas, SettingsPanelPaths.SoundsSets, "SOUND", top, setHeight + RowGap + RowHeight);
        // The manager fetches this component from the section object itself, at the path
        // "SoundsSets", so it cannot move down to the packs container.
        section.AddComponent<SoundsSet>();
        var packs = PanelUi.Node(section, SettingsPanelPaths.PacksContainer, r => r.At(new Vector2(0.5f, 1), new Vector2(Width, setHeight), new Vector2(0, RowTop(0)), new Vector2(0.5f, 1)));
        var icons = KitLayout.Load(runtime.Resources).SetIcons;
        // Three buttons and two gaps fill the section's width; LatencyRow gets the same width so
        // that its choices line up under the sets.
        float w = (Width - 2 * Gap) / 3f;
        for (int set = 1; set <= 3; set++)
        {
            // Set 2 sits in the middle: the offsets are -(w + Gap), 0 and w + Gap.
            float x = (set - 2) * (w + Gap);
            // The name is data as well as a label: on a click the manager passes it to
            // SoundsSet.SoundClick, and the set's digit must stay at index 11, as in
            // "UISoundPack2Button".
            var button = PanelUi.Node(packs, SettingsPanelPaths.SoundPackName(set), r => r.At(new Vector2(0.5f, 0.5f), new Vector2(w, setHeight), new Vector2(x, 0)));
            ui.StateButton<UIStateButton>(button, (SettingsPanelArt.SetOn, ""), (SettingsPanelArt.SetOff, ""), b => b.buttonClickAction = GUIModel.GuiActions.SoundSet);
            // The set's badge and its word over both faces; they take no touches, the button does.
            var icon = PanelUi.Node(button, "Icon", r => r.At(new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(8, 0), new Vector2(0, 0.5f)));
            // The layout may list fewer than three icons; with two, set 3 keeps its word but its
            // badge gets no picture.
            if (set - 1 < icons.Count) ui.Face(icon, icons[set - 1], KitWidgets.Accent);
            var word = PanelUi.Node(button, "Word", r => { r.Stretch(); r.OffsetMin = new Vector2(50, 0); });
            word.AddComponent<TextLabel>(l => { l.Text = "SET"; l.FontSize = 20; l.Color = KitWidgets.Ink; l.Alignment = TextAlignment.MiddleLeft; });
        }
        LatencyRow(ui, section, w);
        return bottom;
    }

    // The latency choices, radio buttons in the sets' plates without the badge, and the latency now on the title plate.
    private static void LatencyRow(PanelUi ui, SceneObject section, float w)
    {
        // The row must be a direct child of the section: SettingsLatencyChoice finds the buttons
        // under its own object, but reaches the latency text through its parent.
        var row = PanelUi.Node(section, SettingsPanelPaths.LatencyRow, r => r.At(new Vector2(0.5f, 1), new Vector2(Width, RowHeight), new Vector2(0, RowTop(1)), new Vector2(0.5f, 1)));
        (Kestrom.Engine.Audio.AudioLatency Choice, string Word)[] choices =
            [(Kestrom.Engine.Audio.AudioLatency.Lowest, "LOWEST"), (Kestrom.Engine.Audio.AudioLatency.Balanced, "BALANCED"), (Kestrom.Engine.Audio.AudioLatency.Safe, "SAFE")];
        for (int i = 0; i < choices.Length; i++)
        {
            float x = (i - 1) * (w + Gap);
            var button = PanelUi.Node(row, SettingsPanelPaths.LatencyButtonName(choices[i].Choice), r => r.At(new Vector2(0.5f, 0.5f), new Vector2(w, RowHeight), new Vector2(x, 0)));
            // No click action is set, because SettingsLatencyChoice recognises its buttons by
            // comparing the click's sender with the three it looked up.
            ui.StateButton<UIStateButton>(button, (SettingsPanelArt.ChoiceOn, choices[i].Word), (SettingsPanelArt.ChoiceOff, choices[i].Word), _ => { });
            // Both faces carry their own label, so each is restyled; otherwise the word would
            // change its look when the choice is switched.
            foreach (var face in new[] { "On", "Off" })
                if (button.Find(face + "/Label")?.GetComponent<TextLabel>() is { } label) { label.FontSize = 17; label.Color = KitWidgets.Ink; }
        }
        row.AddComponent<SettingsLatencyChoice>();
        // Section has already made the title plate, so this lookup finds it.
        var plate = section.Find(SettingsPanelPaths.SectionTitle)!;
        // The object's name completes the path "Title/Latency", under which SettingsLatencyChoice
        // finds the label; it writes the text each time it is enabled and whenever the latency
        // control reports a change.
        PanelUi.Text(plate, "Latency", "", 15, KitWidgets.Muted, TextAlignment.MiddleRight, inset: 14);
    }

    // ---- KIT ----

    private static float KitSection(PanelUi ui, SceneObject canvas, float top)
    {
        var (section, bottom) = Section(ui, canvas, SettingsPanelPaths.Kit, "KIT", top, 2 * RowHeight + RowGap);
        Switch(ui, section, SettingsPanelPaths.Vibrate, Cell(0, 0, 2), "VIBRATION", Key.Vibrations, GUIModel.GuiActions.Vibrate);
        Switch(ui, section, SettingsPanelPaths.RimShot, Cell(0, 1, 2), "RIM SHOT", Key.RimShot, GUIModel.GuiActions.RimShot);
        Switch(ui, section, SettingsPanelPaths.DrumNames, Cell(1, 0, 2), "DRUM NAMES", Key.DrumsName, GUIModel.GuiActions.DrumNames);
        // None matches no case in the manager's click handler, so this switch is told apart only
        // by its settings key; the headphones switch below STAGE's lights is built the same way.
        Switch(ui, section, SettingsPanelPaths.SongNames, Cell(1, 1, 2), "SONG NAMES", Key.SongNames, GUIModel.GuiActions.None);
        return bottom;
    }

    // ---- STAGE ----

    private static void StageSection(PanelUi ui, SceneObject canvas, float top)
    {
        // The bottom edge is dropped because no section follows this one.
        var (section, _) = Section(ui, canvas, SettingsPanelPaths.Stage, "STAGE", top, 2 * RowHeight + RowGap);
        Switch(ui, section, SettingsPanelPaths.Lights, Cell(0, 0, 2), "LIGHTS", Key.Lights, GUIModel.GuiActions.Lights);
        Switch(ui, section, SettingsPanelPaths.Effects, Cell(0, 1, 2), "EFFECTS", Key.Effects, GUIModel.GuiActions.Effects);
        Switch(ui, section, SettingsPanelPaths.Headphones, Cell(1, 0, 1), "HEADPHONES HINT AT START", Key.Headphones, GUIModel.GuiActions.None, wide: true);
    }

    /// <summary>
    /// Builds one settings switch in the given cell. The section must be the one the path begins
    /// with, since only the path's last part becomes the object's name: "Kit/UIRimShotButton" needs
    /// the "Kit" section as parent. The wide pictures are for a switch that spans both columns.
    /// </summary>
    private static void Switch(PanelUi ui, SceneObject section, string path, Action<RectTransform> rect, string text, Key key, GUIModel.GuiActions action,
        bool wide = false)
    {
        var o = PanelUi.Node(section, Leaf(path), rect);
        var (on, off) = wide ? (SettingsPanelArt.WideSwitchOn, SettingsPanelArt.WideSwitchOff) : (SettingsPanelArt.SwitchOn, SettingsPanelArt.SwitchOff);
        ui.StateButton<UISettingsButton>(o, (on, text), (off, text), b => { b.buttonClickAction = action; b.settingsValueName = key; });
        Label(o);
    }

    // The switches' words sit left of the lamp their pictures show at the right end.
    private static void Label(SceneObject button)
    {
        foreach (var face in new[] { "On", "Off" })
        {
            // A face without a text label is skipped and the other one is still styled.
            if (button.Find(face + "/Label")?.GetComponent<TextLabel>() is not { } label) continue;
            label.FontSize = 19;
            label.Alignment = TextAlignment.MiddleLeft;
            // Leaves 16 units free on the left and 44 on the right, where the lamp is.
            if (label.SceneObject.GetComponent<RectTransform>() is { } r) { r.Stretch(); r.OffsetMin = new Vector2(16, 0); r.OffsetMax = new Vector2(-44, 0); }
        }
    }

    /// <summary>
    /// The part after the last slash: "Kit/UIVibrateButton" gives "UIVibrateButton". Without a
    /// slash LastIndexOf returns -1, the slice starts at 0 and the whole text comes back.
    /// </summary>
    private static string Leaf(string path) => path[(path.LastIndexOf('/') + 1)..];

    // ---- METRONOME ----

    private static float MetronomeSection(PanelUi ui, SceneObject canvas, float top)
    {
        var (section, bottom) = Section(ui, canvas, SettingsPanelPaths.Metronome, "METRONOME", top, 3 * RowHeight + 2 * RowGap);

        // The tempo: the number on a plate between the two arrows.
        const float arrowWidth = 64f;
        // Each side gives up an arrow and a gap, 64 + 10 = 74 units, so the plate is 148 narrower
        // than the section. "Tempo" here and "Value" below form the path by which the manager
        // finds the number.
        var tempo = PanelUi.Node(section, "Tempo", r => r.At(new Vector2(0.5f, 1), new Vector2(Width - 2 * (arrowWidth + Gap), RowHeight), new Vector2(0, RowTop(0)), new Vector2(0.5f, 1)));
        ui.Face(tempo, SettingsPanelArt.TempoPlate, KitWidgets.PlateColor);
        var value = PanelUi.Node(tempo, "Value", r => { r.Stretch(); r.OffsetMax = new Vector2(-70, 0); });
        // The default tempo is only a starting text: when the panel opens, the manager replaces it
        // with the metronome's own tempo, if the scene has a metronome.
        value.AddComponent<TextLabel>(l => { l.Text = MetronomePreferences.DefaultTempo.ToString(System.Globalization.CultureInfo.InvariantCulture); l.FontSize = 28; l.Color = KitWidgets.Ink; l.Alignment = TextAlignment.MiddleRight; });
        // The unit starts 64 units from the plate's right edge and the number ends 70 from it, so
        // 6 units separate them however many digits the tempo has.
        var unit = PanelUi.Node(tempo, "Unit", r => { r.Stretch(); r.OffsetMin = new Vector2(Width - 2 * (arrowWidth + Gap) - 64, 0); });
        unit.AddComponent<TextLabel>(l => { l.Text = "BPM"; l.FontSize = 18; l.Color = KitWidgets.Muted; l.Alignment = TextAlignment.MiddleLeft; });
        // Puts each arrow's outer edge flush with the section's side.
        float arrowX = (Width - arrowWidth) / 2f;
        Arrow(ui, section, SettingsPanelPaths.TempoDown, SettingsPanelArt.ArrowDown, SettingsPanelGUIManager.Directions.down, -arrowX, arrowWidth);
        Arrow(ui, section, SettingsPanelPaths.TempoUp, SettingsPanelArt.ArrowUp, SettingsPanelGUIManager.Directions.up, arrowX, arrowWidth);

        MetronomeSwitch(ui, section, SettingsPanelPaths.MetronomeSwitch, Cell(1, 0, 2), "CLICK", MetronomeToggle.Switches.Metronome);
        MetronomeSwitch(ui, section, SettingsPanelPaths.CountInSwitch, Cell(1, 1, 2), "COUNT-IN", MetronomeToggle.Switches.CountIn);
        ClickVolume(ui, section);
        return bottom;
    }

    /// <summary>
    /// The gestures and SettingsTempoArrows must share one object: the manager's handlers receive a
    /// gesture, read the arrow component from that gesture's object and take the step's sign from
    /// its direction, +1 for up and -1 for down.
    /// </summary>
    private static void Arrow(PanelUi ui, SceneObject section, string path, string picture, SettingsPanelGUIManager.Directions direction, float x, float width)
    {
        var o = PanelUi.Node(section, Leaf(path), r => r.At(new Vector2(0.5f, 1), new Vector2(width, RowHeight), new Vector2(x, RowTop(0)), new Vector2(0.5f, 1)));
        ui.Face(o, picture, KitWidgets.PlateColor, raycast: true);
        o.AddComponent<PressGesture>();
        // The long press comes after the repeat's own hold delay, so the arrow's timing is the metronome's.
        o.AddComponent<LongPressGesture>(g => g.TimeToPress = TempoRepeat.HoldDelay);
        o.AddComponent<ReleaseGesture>();
        o.AddComponent<SettingsTempoArrows>(a => a.direction = direction);
    }

    /// <summary>
    /// Unlike Switch, this sets no settings key. Both metronome switches carry the same click
    /// action, so the which field is what distinguishes the click from the count-in.
    /// </summary>
    private static void MetronomeSwitch(PanelUi ui, SceneObject section, string path, Action<RectTransform> rect, string text, MetronomeToggle.Switches which)
    {
        var o = PanelUi.Node(section, Leaf(path), rect);
        ui.StateButton<MetronomeToggle>(o, (SettingsPanelArt.SwitchOn, text), (SettingsPanelArt.SwitchOff, text), t => { t.which = which; t.buttonClickAction = GUIModel.GuiActions.Metronome; });
        Label(o);
    }

    /// <summary>
    /// Builds the caption and the slider by hand from a track, a fill and a knob. "ClickVolume" and
    /// "GUISlider" form the path the manager looks up, so neither object can be renamed alone.
    /// </summary>
    private static void ClickVolume(PanelUi ui, SceneObject section)
    {
        var row = PanelUi.Node(section, "ClickVolume", Cell(2, 0, 1));
        var caption = PanelUi.Node(row, "Caption", r => r.At(new Vector2(0, 0.5f), new Vector2(100, RowHeight), new Vector2(16, 0), new Vector2(0, 0.5f)));
        caption.AddComponent<TextLabel>(l => { l.Text = "VOLUME"; l.FontSize = 19; l.Color = KitWidgets.Ink; l.Alignment = TextAlignment.MiddleLeft; });

        // Stretches with the row: the left edge at 124 clears the caption, which ends at 16 + 100
        // = 116, and the right edge stops 12 short. The height is 36 of the row's 40 units.
        var sliderObj = PanelUi.Node(row, "GUISlider", r => { r.AnchorMin = new Vector2(0, 0.5f); r.AnchorMax = new Vector2(1, 0.5f); r.Pivot = new Vector2(0.5f, 0.5f); r.OffsetMin = new Vector2(124, -18); r.OffsetMax = new Vector2(-12, 18); });
        // The whole row's height takes the pointer, so a finger need not hit the thin track.
        sliderObj.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));
        var track = PanelUi.Node(sliderObj, "Track", r => { r.AnchorMin = new Vector2(0, 0.5f); r.AnchorMax = new Vector2(1, 0.5f); r.SizeDelta = new Vector2(0, 14); });
        ui.Face(track, SettingsPanelArt.SliderTrack, KitWidgets.OffColor);
        var fillArea = PanelUi.Node(track, "Fill Area", r => r.Stretch(3));
        var fill = PanelUi.Node(fillArea, "Fill", r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero; });
        var fillRect = fill.GetComponent<RectTransform>()!;
        ui.Face(fill, "", KitWidgets.Accent);
        // The knob's area is inset by 10 at both ends, so its travel is shorter than the track.
        var handleArea = PanelUi.Node(sliderObj, "Handle Slide Area", r => { r.Stretch(); r.OffsetMin = new Vector2(10, 0); r.OffsetMax = new Vector2(-10, 0); });
        var handle = PanelUi.Node(handleArea, "Handle", r => r.SizeDelta = new Vector2(28, 0));
        var handleRect = handle.GetComponent<RectTransform>()!;
        ui.Face(handle, SettingsPanelArt.SliderKnob, KitWidgets.Ink);
        sliderObj.AddComponent<GUISlider>(s =>
        {
            s.MinValue = 0f;
            s.MaxValue = 1f;
            s.FillRect = fillRect;
            s.HandleRect = handleRect;
            // Shown until the manager is enabled and sets the metronome's volume without raising a
            // change, so that opening the panel does not count as an edit to be saved.
            s.Value = MetronomePreferences.DefaultVolume;
        });
    }
}
