using Kestrom.Engine;
using Kestrom.Percussion.Popups;

namespace Kestrom.Percussion.Screens.Popups;

/// <summary>
/// Asks whether to leave the application: <c>Exit</c> quits at once, <c>ExitCancel</c> hides the popup.
/// Opened by the menu's exit button, the back key when nothing else is open, and a close of the window.
/// Game thread only.
/// </summary>
public class ExitPopup : PopupBase
{
    protected override void OnEnable()
    {
        base.OnEnable();
        UIBaseButton.ButtonClicked += OnButtonClicked;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UIBaseButton.ButtonClicked -= OnButtonClicked;
    }

    private void OnButtonClicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton button) return;
        switch (button.buttonClickAction)
        {
            // The host's shutdown saves what is waiting; nothing more is asked.
            case GUIModel.GuiActions.Exit: Runtime.Platform.Quit(); break;
            case GUIModel.GuiActions.ExitCancel: Hide(); break;
        }
    }
}
