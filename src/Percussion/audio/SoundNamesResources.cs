namespace Kestrom.Audio;

/// <summary>
/// The naming rule the sound loaders share: a packaged sound file belongs to the catalogue only if its
/// resource name is a <see cref="SoundNames"/> name exactly. <see cref="Enum.TryParse{TEnum}(string, out TEnum)"/>
/// is too lenient for that: it also takes "kick1" (with ignoreCase), "25", " Kick1" and "Kick1, Kick2".
/// </summary>
public static class SoundNamesResources
{
    private static readonly Dictionary<string, SoundNames> byName =
        Enum.GetValues<SoundNames>().ToDictionary(v => v.ToString(), StringComparer.Ordinal);

    /// <summary>True when <paramref name="resourceName"/> (a file name without extension) names a sound,
    /// letter case included. <see cref="SoundNames.Null"/> stands for no sound and is never a file.</summary>
    public static bool TryGetSoundName(string? resourceName, out SoundNames sound)
    {
        sound = SoundNames.Null;
        if (resourceName is null || !byName.TryGetValue(resourceName, out var found) || found == SoundNames.Null) return false;
        sound = found;
        return true;
    }
}
