using System.Collections;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;

/// <summary>
/// The sound-set chooser of the settings panel: three radio buttons. A choice shows at once and is
/// written to the setting half a second after the last tap, so quick taps through the sets write once
/// (each write makes the kit switch every pad). Closing the panel inside that half second drops the
/// choice. Game thread only.
/// </summary>
public class SoundsSet : Component
{
    public const float COMMIT_DELAY = 0.5f;

    // The buttons' names carry their set number at this index: "UISoundPack1Button".
    private const int SetDigitIndex = 11;

    public UIStateButton? SoundPack1;
    public UIStateButton? SoundPack2;
    public UIStateButton? SoundPack3;
    private int currentSet;

    private Routine? commit;

    /// <summary>The set chosen in the panel, waiting to be written.</summary>
    public int CurrentSet => currentSet;

    protected override void OnEnable()
    {
        SoundPack1 = Pack(1);
        SoundPack2 = Pack(2);
        SoundPack3 = Pack(3);
        foreach (var b in Buttons()) if (b is not null) b.ActiveClick = true;
        SetSet(Settings.Instance?.GetIntValue(Settings.SettingsValuesNames.SoundSet) ?? 1);
    }

    protected override void OnDisable()
    {
        // Closing the panel inside the half second drops the choice.
        StopRoutine(commit);
        commit = null;
    }

    private UIStateButton? Pack(int n) => SceneObject.Find($"PacksContainer/UISoundPack{n}Button")?.GetComponent<UIStateButton>();

    private UIStateButton?[] Buttons() => [SoundPack1, SoundPack2, SoundPack3];

    /// <summary>A click with action SoundSet on the radio button named <paramref name="name"/>.</summary>
    public void SoundClick(string name)
    {
        Log.LogD("SoundClick.name:" + name);
        if (name is null || name.Length <= SetDigitIndex || !char.IsAsciiDigit(name[SetDigitIndex]))
        {
            Log.LogW($"SoundClick: the button name \"{name}\" carries no set number at index {SetDigitIndex}; nothing changes.");
            return;
        }
        SetSet(name[SetDigitIndex] - '0');
    }

    public void SetSet(int value)
    {
        Log.LogD("SetSet.value:" + value);
        var buttons = Buttons();
        foreach (var b in buttons) if (b is not null) b.IsActive = false;
        if (value is >= 1 and <= 3)
        {
            if (buttons[value - 1] is { } chosen) chosen.IsActive = true;
            currentSet = value;
        }
        StopRoutine(commit);
        commit = StartRoutine(Commit());
    }

    private IEnumerator Commit()
    {
        yield return new WaitForSeconds(COMMIT_DELAY);
        commit = null;
        var settings = Settings.Instance;
        if (settings is null || currentSet is < 1 or > 3) yield break;
        if (currentSet != settings.GetIntValue(Settings.SettingsValuesNames.SoundSet))
            settings.SetValue(Settings.SettingsValuesNames.SoundSet, currentSet);
    }
}
