/*
 * Sends key events to a running kit and checks that a mapped key strikes its pad as a touch does.
 * KitGame.Key queues the event and dispatches it at once without stepping a frame, so what is seen
 * straight afterwards comes from the dispatch alone. Hits are observed in two ways: kit.Hits,
 * which KitGame fills from PadHits.Played for the whole kit, and OnDrumClick on a single pad. A
 * key stays down until KeyUp is sent, which matters wherever a test presses the same pad again.
 */
using Kestrom.Audio;
using Kestrom.Engine.Input;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Kit;

namespace Kestrom.Percussion.Tests.Kit;

public sealed class KeyboardTests
{
    [Theory]
    [InlineData(Key.A, DrumsGUIManager.HiHatName, AudioSourceNames.HiHatOpen)]
    [InlineData(Key.J, DrumsGUIManager.HiHatName, AudioSourceNames.HiHatOpen)]
    [InlineData(Key.S, DrumsGUIManager.SnareName, AudioSourceNames.SnareDrum)]
    [InlineData(Key.K, DrumsGUIManager.SnareName, AudioSourceNames.SnareDrum)]
    [InlineData(Key.D, DrumsGUIManager.TomHighName, AudioSourceNames.TomHigh)]
    [InlineData(Key.F, DrumsGUIManager.TomMiddleName, AudioSourceNames.TomMiddle)]
    [InlineData(Key.G, DrumsGUIManager.RideName, AudioSourceNames.Ride)]
    [InlineData(Key.Q, DrumsGUIManager.CrashName, AudioSourceNames.Crash)]
    [InlineData(Key.Z, DrumsGUIManager.PedalName, AudioSourceNames.HiHatPedalOpen)]
    [InlineData(Key.Space, DrumsGUIManager.KickName, AudioSourceNames.Kick)]
    [InlineData(Key.B, DrumsGUIManager.KickName, AudioSourceNames.Kick)]
    public void AMappedKeyPlaysItsPadTheMomentTheEventIsDispatchedAsATouchWould(Key key, string pad, AudioSourceNames channel)
    {
        using var kit = new KitGame();
        var clicks = new List<SoundNames>();
        kit.Pad(pad).OnDrumClick += clicks.Add;
        kit.Key(key); // dispatched between frames: no frame stepped
        Assert.True(kit.Channel(channel).IsPlaying);
        // Comparing the whole list, not just its last entry, also fails the test if the key
        // strikes a second pad or strikes this one twice.
        Assert.Equal(new[] { (pad, kit.Pad(pad).SoundToPlay, channel) }, kit.Hits);
        Assert.Single(clicks);
        Assert.True(kit.Pad(pad).HitAnimation!.IsPlaying);
    }

    [Fact]
    public void AutoRepeatIsIgnoredAndTwoKeysAtOnceBothPlay()
    {
        using var kit = new KitGame();
        kit.Key(Key.S);
        kit.Key(Key.S, repeat: true);
        kit.Key(Key.S, repeat: true);
        Assert.Single(kit.Hits);

        kit.Hits.Clear();
        // Both events are queued before the single dispatch, so they are handled in one pass, and
        // the hits must come out in the order the keys went down.
        kit.Input.KeyDown(Key.Space);
        kit.Input.KeyDown(Key.A);
        kit.Runtime.DispatchInputNow();
        Assert.Equal(new[] { AudioSourceNames.Kick, AudioSourceNames.HiHatOpen }, kit.Hits.Select(h => h.Channel));
        Assert.True(kit.Channel(AudioSourceNames.Kick).IsPlaying);
        Assert.True(kit.Channel(AudioSourceNames.HiHatOpen).IsPlaying);
        // S has been down since the start of the test, so it must be released before the next
        // press counts as a new one. The list then holds kick, hi-hat and snare: 3 hits.
        kit.KeyUp(Key.S);
        kit.Key(Key.S); // pressed again after the release: plays
        Assert.Equal(3, kit.Hits.Count);
    }

    [Fact]
    public void APadHeldByItsSliderTakesNoKey()
    {
        using var kit = new KitGame();
        var snare = kit.Pad(DrumsGUIManager.SnareName);
        kit.Drums.ToggleAdvancedVolume();
        // Calls the slider's press handler directly; from here until the matching release handler
        // the snare counts as held and must ignore its keys.
        snare.VolumeSlider_OnSliderPress();
        kit.Hits.Clear();
        var clicks = new List<SoundNames>();
        snare.OnDrumClick += clicks.Add;
        kit.Key(Key.S);
        Assert.Empty(clicks);
        snare.VolumeSlider_OnSliderRelaese();
        // K is the snare's other key. S was never released, so a fresh key shows that the pad
        // listens again without depending on how a second S would be treated.
        kit.Key(Key.K);
        Assert.Single(clicks);
    }

    [Fact]
    public void ThePadsKeysShowNextToItsNameAndHideWithIt()
    {
        using var kit = new KitGame();
        var hint = kit.HiHat.SceneObject.Find("Sprite/NameSprite/KeyHint")!;
        Assert.Equal("A · J", hint.Find("Text")!.GetComponent<TextLabel>()!.Text);
        // The hint is a child of the name sprite, so ActiveInHierarchy is the value to read: it
        // turns false when the name above it is hidden, whatever the hint's own flag says.
        Assert.True(hint.ActiveInHierarchy);
        kit.Drums.ToggleDrumsNames();
        Assert.False(hint.ActiveInHierarchy);
        Assert.Equal("Space · B", KeyboardMap.HintOf(DrumsGUIManager.KickName));
    }

    [Fact]
    public void AHitFromAnInputEventLogsItsTimeStampInADevelopmentBuildAndAReplayedHitDoesNot()
    {
        using var kit = new KitGame();
        var stamps = new List<long>();
        // Records the time stamp of a hit that came from input and -1 for any other, so one list
        // shows both where each hit came from and its stamp.
        PadHits.Of(kit.Runtime).Played += h => stamps.Add(h.FromInput ? h.InputTimestampNs : -1);
        kit.Key(Key.S, timestampNs: 123_456_789);
        kit.Pad(DrumsGUIManager.SnareName).PressButton(); // the song player
        kit.Press(kit.PadScreen(DrumsGUIManager.KickName));

        Assert.Equal(3, stamps.Count);
        Assert.Equal(123_456_789, stamps[0]);
        Assert.Equal(-1, stamps[1]);
        // KitGame.Press passes no stamp, so the exact value is left open; anything but -1 shows
        // that the touch was marked as input.
        Assert.NotEqual(-1, stamps[2]);
        Assert.True(kit.Host.Logged("Hit DrumSnare SnareDrum1 on SnareDrum: input event at 123456789 ns"));
        // Three hits were played but two are logged, the key's and the touch's. The log is there
        // because KitGame asks for a development build by default.
        Assert.Equal(2, kit.Host.CountLogged("Hit Drum"));
    }
}
