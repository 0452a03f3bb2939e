using System.Numerics;
using Kestrom.Engine.Input;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Screens.TopPanel;
using Kestrom.Percussion.Tests.Kit;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Screens;

/// <summary>
/// The kit's whole scene with its top panel and record-end popup, and what a player does with them: tap
/// record, play a few pads, tap record again, type a name, tap OK.
/// </summary>
internal sealed class TopPanelGame : IDisposable
{
    public TopPanelGame(int width = 1280, int height = 720, Action<Settings>? before = null)
    {
        Kit = new KitGame(width, height, before: before);
        Kit.Step(); // the panel's first activation
    }

    public KitGame Kit { get; }
    public Kestrom.Engine.Runtime Runtime => Kit.Runtime;
    public Settings Settings => Kit.Settings;

    public SceneObject PanelObject => Runtime.Scene.Find(TopPanelPaths.ObjectName)!;
    public TopPanelGUIManager Panel => PanelObject.GetComponent<TopPanelGUIManager>()!;
    public RecordEndPopup Popup => Runtime.Scene.FindObjectOfType<RecordEndPopup>()!;
    public SceneObject PopupContent => Popup.Object.Find(RecordEndPopupPaths.Content)!;

    public SceneObject Part(string path) => PanelObject.Find(path)!;
    public UIStateButton RecordButton => Part(TopPanelPaths.RecordingButton).GetComponent<UIStateButton>()!;
    public UIStateButton PlayButton => Part(TopPanelPaths.PlayButton).GetComponent<UIStateButton>()!;
    public string Time => Panel.recordingTime!.Text;
    public SongRecorder Recorder => Panel.SongRecorder!;
    public bool PopupOpen => Popup.IsActive;

    public InputField NameField => PopupContent.Find(RecordEndPopupPaths.InputField)!.GetComponent<InputField>()!;
    public TextLabel Title => PopupContent.Find(RecordEndPopupPaths.Title)!.GetComponent<TextLabel>()!;

    public void Step(int frames = 1) => Kit.Step(frames);

    public void StepSeconds(double seconds) => Kit.StepSeconds(seconds);

    /// <summary>A tap on the middle of an object's collider (a button of the panel or the popup).</summary>
    public void Tap(SceneObject o)
    {
        var c = o.GetComponent<Collider2D>()!;
        Kit.Tap(Kit.Camera.WorldToScreen(o.TransformPoint(c.Offset)));
    }

    public void TapRecord() => Tap(Part(TopPanelPaths.RecordingButton));

    public void TapPlay() => Tap(Part(TopPanelPaths.PlayButton));

    public void TapMode() => Tap(Part(TopPanelPaths.ModeInfo));

    public void TapPopup(string path) => Tap(PopupContent.Find(path)!);

    public void TapPad(string pad) => Kit.TapPad(pad);

    public void Key(Key key) { Kit.Key(key); Kit.KeyUp(key); }

    /// <summary>Text typed into whatever field has the focus, dispatched at once.</summary>
    public void Type(string text)
    {
        Kit.Input.TextInput(text);
        Runtime.DispatchInputNow();
    }

    /// <summary>Record, tap the pads one after another a quarter second apart, end the take: the popup opens.</summary>
    public void RecordTake(params string[] pads)
    {
        TapRecord();
        foreach (var pad in pads)
        {
            StepSeconds(0.25);
            TapPad(pad);
        }
        TapRecord();
        StepSeconds(0.5); // the popup's opening clip
    }

    /// <summary>Types a name into the popup's field (replacing what it holds) and taps OK.</summary>
    public void SaveAs(string name)
    {
        NameField.Text = "";
        Type(name);
        TapPopup(RecordEndPopupPaths.Ok);
    }

    public static Song Listed(string name, int seconds = 3) => new() { songName = name, songTime = seconds };

    public bool Logged(string fragment) => Kit.Host.Logged(fragment);

    public static Vector2 Centre(SceneObject o) => new(o.WorldPosition.X, o.WorldPosition.Y);

    public void Dispose() => Kit.Dispose();
}
