namespace Kestrom.Percussion.Kit.Midi;

/// <summary>How a mapped note plays its pad.</summary>
public enum MidiArticulation
{
    /// <summary>The pad as a touch plays it (a hi-hat in its current state, or as the pedal controller says).</summary>
    Normal,
    /// <summary>The hi-hat closed, unless a hi-hat pedal controller is heard (then the pedal decides).</summary>
    Closed,
    /// <summary>The hi-hat open, unless a hi-hat pedal controller is heard (then the pedal decides).</summary>
    Open,
    /// <summary>The snare's rim shot when the rim-shot setting is on, else a plain snare hit.</summary>
    RimShot,
}
