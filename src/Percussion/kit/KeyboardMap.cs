using Kestrom.Engine.Input;

namespace Kestrom.Percussion.Kit;

/// <summary>
/// The default keys that play the pads, by physical position (scancodes), so the same hand position plays
/// the kit on every keyboard layout: the left hand on the home row for hi-hat, snare and toms, the right
/// hand doubling hi-hat and snare and reaching on to the floor tom (as a drummer's right hand does), the
/// thumbs on the kick. This is the one place the map lives.
/// </summary>
public static class KeyboardMap
{
    public static readonly IReadOnlyList<(string Pad, Key[] Keys)> Default =
    [
        (DrumsGUIManager.HiHatName, [Key.A, Key.J]),
        (DrumsGUIManager.SnareName, [Key.S, Key.K]),
        (DrumsGUIManager.TomHighName, [Key.D]),
        (DrumsGUIManager.TomMiddleName, [Key.F]),
        (DrumsGUIManager.RideName, [Key.G]),
        (DrumsGUIManager.CrashName, [Key.Q]),
        (DrumsGUIManager.PedalName, [Key.Z]),
        (DrumsGUIManager.KickName, [Key.Space, Key.B]),
        (DrumsGUIManager.FloorTomName, [Key.L]),
    ];

    /// <summary>The keys of a pad, or none.</summary>
    public static IReadOnlyList<Key> KeysOf(string pad)
    {
        foreach (var (name, keys) in Default)
            if (name == pad) return keys;
        return [];
    }

    /// <summary>How a key is written on the pad: the letter printed on a US keyboard, or the key's name.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
        Key.Space => "Space",
        _ => key.ToString(),
    };

    /// <summary>The hint shown on a pad: its keys, separated by a middle dot ("A · J").</summary>
    public static string HintOf(string pad) => string.Join(" · ", KeysOf(pad).Select(KeyName));
}
