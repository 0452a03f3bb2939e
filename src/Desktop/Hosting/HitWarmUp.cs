using System.Diagnostics;
using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Kit;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// One silent hit on every pad right after start, through the same press the keys and touches use, the audio
/// manager, the command queue and the mixer's render: the first real hit of a run took 2–13 ms against well
/// under 1 ms later, and compiling methods ahead did not remove it (type loading, first calls, the audio
/// thread's first voice). The pads' channels are muted for it and unmuted once their hit has rendered and
/// been stopped; a real hit on a channel still muted unmutes it at once, so it is heard. Only in free play,
/// where a press does nothing but sound and animate; the animation is put back to rest before it is drawn.
/// Game thread only.
/// </summary>
internal sealed class HitWarmUp : IDisposable
{
    private enum Phase { Rendering, Stopping, Done }

    private readonly Mixer mixer;
    private readonly PadHits padHits;
    private readonly List<AudioChannel> muted = new();
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private Phase phase = Phase.Done;
    private long waitFor;
    private int hits;

    private HitWarmUp(Mixer mixer, PadHits padHits)
    {
        this.mixer = mixer;
        this.padHits = padHits;
    }

    public bool Done => phase == Phase.Done;

    /// <summary>Presses every pad silently; call after the first frame (the pads have started).</summary>
    public static HitWarmUp Begin(Runtime runtime, Mixer mixer)
    {
        var warm = new HitWarmUp(mixer, PadHits.Of(runtime));
        if (!AudioManager.HasInstance || (GameManager.Instance?.GameMode ?? Settings.GameMode.FreePlay) != Settings.GameMode.FreePlay)
            return warm;
        var channels = AudioManager.Instance.AudioSources;
        var pads = runtime.Scene.FindObjectsOfType<UIDrumButton>().Where(p => p.TakesPresses).ToList();
        foreach (var pad in pads)
            if (channels.TryGetValue(pad.AudioSourceName, out var channel) && !channel.Mute && !warm.muted.Contains(channel))
            {
                channel.Mute = true;
                warm.muted.Add(channel);
            }
        if (warm.muted.Count == 0) return warm;

        warm.padHits.Played += warm.OnHit;
        warm.phase = Phase.Rendering;
        warm.waitFor = mixer.BlocksRendered + 2;
        foreach (var pad in pads)
        {
            if (!channels.TryGetValue(pad.AudioSourceName, out var channel) || !warm.muted.Contains(channel)) continue;
            bool shake = pad.VibtareOn;
            pad.VibtareOn = false;
            // Pressed outside any input dispatch, so the hit counts as no player's.
            try { pad.PressButton(); }
            finally { pad.VibtareOn = shake; }
            warm.hits++;
        }
        // Back to rest before anything is drawn: the warm-up is never seen. After all the presses, since a
        // hi-hat's press animates its partner too.
        foreach (var pad in pads)
            if (pad.HitAnimation is { IsPlaying: true, Clip: { } clip } anim)
            {
                anim.Sample(clip, clip.Length);
                anim.Stop();
            }
        return warm;
    }

    /// <summary>Moves the warm-up on; call before each frame.</summary>
    public void Step()
    {
        if (phase == Phase.Done || mixer.BlocksRendered < waitFor) return;
        if (phase == Phase.Rendering)
        {
            // Stopped while still muted: the stop's short fade must not be heard either.
            foreach (var c in muted) c.Stop();
            phase = Phase.Stopping;
            waitFor = mixer.BlocksRendered + 2;
            return;
        }
        Finish();
        Logger.Debug($"Hit path warmed: {hits} silent hits through the mixer in {watch.Elapsed.TotalMilliseconds:0} ms");
    }

    private void OnHit(PadHit hit)
    {
        // A player's hit while its channel is still muted: heard now, and left alone from here on.
        if (!hit.FromInput || !AudioManager.HasInstance) return;
        if (!AudioManager.Instance.AudioSources.TryGetValue(hit.Channel, out var channel) || !muted.Remove(channel)) return;
        channel.Mute = false;
    }

    private void Finish()
    {
        foreach (var c in muted) c.Mute = false;
        muted.Clear();
        padHits.Played -= OnHit;
        phase = Phase.Done;
    }

    public void Dispose()
    {
        if (phase != Phase.Done) Finish();
    }
}
