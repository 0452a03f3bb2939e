namespace Kestrom.Percussion.Songs.RecordedList;

/// <summary>What a button of the export flow asks for.</summary>
public enum ExportChoice
{
    /// <summary>A row's export button: open the choice for the row's song.</summary>
    Open,
    Wav,
    Midi,
    /// <summary>Close the choice without exporting (its cancel button, or a touch beside its plate).</summary>
    CancelChoice,
    /// <summary>Replace the existing file.</summary>
    Replace,
    /// <summary>Keep the existing file (the question's cancel button, or a touch beside its plate).</summary>
    CancelReplace,
}

/// <summary>A button of the recorded-songs list's export flow. Its click goes out on the class-wide click
/// event like every button's, with no action code of the game's own: the list knows it by its type.</summary>
public class ExportChoiceButton : UIButtonClick
{
    public ExportChoice choice;
}
