using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Screens.Splash;

namespace Kestrom.Percussion.Screens.Popups;

/// <summary>
/// What closing the window means: the same question as the exit button, so a stray click on the window's
/// close box does not end a session. During a recording with hits the take is ended first and its
/// record-end popup opens; while that popup is up a close asks it to go as the back key does (discard
/// asked, then done), so a take is never dropped silently; while it saves, a close waits for the disk.
/// A close while the exit popup is up, or while the splash still shows (nothing can be lost yet), quits.
/// Game thread only.
/// </summary>
public sealed class WindowClosing : Component
{
    /// <summary>Handles one close request of the window; true when the application is to quit now.</summary>
    public bool RequestClose()
    {
        var scene = Runtime.Scene;
        if (scene.FindObjectOfType<SplashController>() is { Showing: true })
        {
            Logger.Info("The window was closed during the splash: quitting.");
            return true;
        }
        var exit = scene.FindObjectOfType<ExitPopup>();
        if (exit is null)
        {
            Logger.Warning("The window was closed and the scene has no exit popup to ask: quitting.");
            return true;
        }
        // A popup on its way down is not asking any more: a close then is a new question, not its answer.
        if (exit is { IsActive: true, IsHiding: false })
        {
            Logger.Info("The window was closed again while the exit popup asked: quitting.");
            return true;
        }

        var top = scene.FindObjectOfType<TopPanelGUIManager>();
        if (top?.SongRecorder is { IsRecording: true } recorder && recorder.GetRecorderData().Count > 0)
        {
            Logger.Info("The window was closed during a recording: the take goes to the record-end popup first.");
            top.EndRecording();
            return false;
        }
        if (scene.FindObjectOfType<RecordEndPopup>() is { IsActive: true, IsHiding: false } record)
        {
            // Quitting now would wait for the disk, but a save that then failed would lose the take with no
            // popup left to say so.
            if (record.IsSaving)
            {
                Logger.Info("The window was closed while a song is being saved: the kit stays until the disk has answered.");
                return false;
            }
            record.TryToHide();
            return false;
        }
        Logger.Info("The window was asked to close: the exit popup asks first.");
        exit.Show();
        return false;
    }
}
