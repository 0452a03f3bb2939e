/*
 * Runs the audio manager, the drum bank and the mixer inside a whole headless game, then checks
 * channel state, log lines and the peaks of rendered samples. RealGame uses the packaged sounds,
 * while FakeGame points the game at a temporary folder filled with sines from TestWav.
 * StartDrumBank starts the game manager and then adds a DrumsManager, which fills the sound table
 * and the channels that AudioManager.Instance exposes. Sound reaches the assertions only when a
 * test renders frames from the host's output, so play, pause and volume changes are followed by a
 * render where the signal matters.
 */
using Kestrom.Audio;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Resources;
using Kestrom.Engine.Scene;
using Kestrom.Percussion;

namespace Kestrom.Percussion.Tests.Audio;

/// <summary>The audio manager and the drum sound bank over the headless host's null output.</summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so files written by one case
    /// are not seen by another.
    /// </summary>
    private readonly string resourceDir = Directory.CreateTempSubdirectory("kestrom-audio-").FullName;

    /// <summary>
    /// The delete is recursive because FakeGame leaves subfolders, and a plain delete throws on a
    /// folder that is not empty. It runs after the test method has ended, when the method's own
    /// game has already been disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(resourceDir, recursive: true);

    /// <summary>A game over the real packaged resources.</summary>
    private static TestGame RealGame() => new();

    /// <summary>A game over a resource folder the test fills with generated sounds.</summary>
    private TestGame FakeGame(params (string Folder, string File)[] sounds)
    {
        // Folder names such as "Audio/Kit" serve twice: as a path below the temporary folder here,
        // and as the resource path the test later hands to LoadAudioSourceGroup.
        foreach (var (folder, file) in sounds)
        {
            var dir = Path.Combine(resourceDir, folder);
            // Creating a folder that exists does nothing, so several sounds may share one.
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, file), TestWav.Sine(440, 0.05));
        }
        return new TestGame(resources: new FileResourceStore(resourceDir));
    }

    /// <summary>
    /// The game must be started first, because the bank works with the audio manager that the game
    /// brings up. Adding the object to the runtime is enough to initialise the bank: callers read
    /// the tables and play sounds straight afterwards without stepping a frame.
    /// </summary>
    private static DrumsManager StartDrumBank(TestGame game)
    {
        game.Start();
        var obj = new SceneObject("DrumsManager");
        var bank = obj.AddComponent<DrumsManager>();
        game.Runtime.Add(obj);
        return bank;
    }

    /// <summary>
    /// The largest distance from zero, whatever the sign. The empty case is answered separately
    /// because Max throws on an empty sequence of floats.
    /// </summary>
    private static float Peak(float[] samples) => samples.Length == 0 ? 0 : samples.Max(MathF.Abs);

    [Fact]
    public void TheDrumBankLoadsEverySampleAndMakesTwelveChannelsIntoTheirGroups()
    {
        using var game = RealGame();
        StartDrumBank(game);
        var audio = AudioManager.Instance;
        // Twelve drums with three sets each give 36 sounds.
        Assert.Equal(36, audio.SoundsTable.Count);
        // This compares sequences, so the channels must also be listed in the order in which
        // DrumsManager.Channels declares them.
        Assert.Equal(DrumsManager.Channels.Select(c => c.Channel), audio.AudioSources.Keys);
        foreach (var (channel, group) in DrumsManager.Channels)
            Assert.Equal(group.ToString(), audio.GetAudioSource(channel).OutputGroup!.Name);
        // Two channels may feed one mixer group: the open hi-hat and its open pedal sound share
        // theirs, so a change to that group affects both.
        Assert.Same(audio.GetAudioSource(AudioSourceNames.HiHatOpen).OutputGroup, audio.GetAudioSource(AudioSourceNames.HiHatPedalOpen).OutputGroup);
    }

    /// <summary>
    /// The sound passed in is the set 1 name and the set number picks the member, counting from 1:
    /// Kick1 with set 3 moves two places on and plays Kick3, while set 1 leaves SnareDrum1 as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(SoundNames.Kick1, 0.8f, AudioSourceNames.Kick, 3, "Kick3")]
    [InlineData(SoundNames.FloorTom1, 1f, AudioSourceNames.FloorTom, 2, "FloorTom2")]
    [InlineData(SoundNames.SnareDrum1, 0.5f, AudioSourceNames.SnareDrum, 1, "SnareDrum1")]
    public void PlaySoundPlaysTheMemberOfTheSetAtTheVolume(SoundNames sound, float volume, AudioSourceNames channel, int set, string expected)
    {
        using var game = RealGame();
        var bank = StartDrumBank(game);
        bank.PlaySound(sound, volume, channel, set);
        var c = AudioManager.Instance.GetAudioSource(channel);
        Assert.Equal((expected, volume, true), (c.Clip!.Name, c.Volume, c.IsPlaying));
        // The channel state alone would not show that sound reaches the output, so 4800 frames,
        // 0.1 s at 48 kHz, are rendered too. Even the row at volume 0.5 has to peak above 0.05.
        Assert.True(Peak(game.Host.AudioOutput.RenderFrames(4800)) > 0.05f);
    }

    [Fact]
    public void ASecondInitWarnsAndFailsAtTheFirstChannelLeavingTheTablesAlone()
    {
        using var game = RealGame();
        var bank = StartDrumBank(game);
        var crash = AudioManager.Instance.GetAudioSource(AudioSourceNames.Crash);
        // Adding the bank to the runtime has already initialised it, so this is the second call.
        // Loading the sound group again only logs a warning, and the exception comes from creating
        // a channel whose name is taken.
        Assert.Throws<ArgumentException>(bank.Init);
        Assert.True(game.Host.Logged("AudioSourceGroup:Drums which you're trying to load is already loaded"));
        // The same Crash object and an unchanged count of 36 show that the failed call replaced no
        // channel and added no sound.
        Assert.Same(crash, AudioManager.Instance.GetAudioSource(AudioSourceNames.Crash));
        Assert.Equal(36, AudioManager.Instance.SoundsTable.Count);
    }

    [Fact]
    public void APadHitReachesTheAudioThreadInOnePieceAndAllocatesNothing()
    {
        using var game = RealGame();
        var bank = StartDrumBank(game);
        var mixer = AudioManager.Instance.GetAudioMixer();
        var output = game.Host.AudioOutput;
        // One hit of each set is played and rendered before the counters are read, so that work
        // done only on first use is not charged to the measured hits.
        for (int set = 1; set <= 3; set++)
        {
            bank.PlaySound(SoundNames.SnareDrum1, 0.7f, AudioSourceNames.SnareDrum, set);
            output.RenderBlock(128);
        }

        // A block between the commands of a hit would cut the old sound and start nothing until the next one.
        long publishes = mixer.CommandPublishes;
        long allocated = 0;
        int measured = 0;
        // The set runs 1, 2, 3, 1 and so on, so successive hits change the clip on the same
        // channel instead of repeating one sound.
        for (int i = 0; i < 300; i++)
        {
            // The count for generation 0 also rises with collections of older generations, so an
            // unchanged value means that no collection happened during the hit.
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            bank.PlaySound(SoundNames.SnareDrum1, 0.7f, AudioSourceNames.SnareDrum, 1 + i % 3);
            output.RenderBlock(128);
            long after = GC.GetAllocatedBytesForCurrentThread();
            // The counter is exact only between collections; one started meanwhile by another thread can make it jump.
            if (GC.CollectionCount(0) == collections) { allocated += after - before; measured++; }
        }

        // 300 hits must raise the counter by exactly 300. A hit that published its commands in two
        // steps would add 600 and let a block fall between them.
        Assert.Equal(publishes + 300, mixer.CommandPublishes);
        Assert.Equal(0, allocated);
        // Hits disturbed by a collection are left out of the sum, so a total of zero proves little
        // if few remain. At least half of the 300 must have been counted.
        Assert.InRange(measured, 150, 300);
    }

    [Fact]
    public void PlayReportsAMissingChannelOrSoundAndChangesNothing()
    {
        using var game = RealGame();
        StartDrumBank(game);
        var audio = AudioManager.Instance;
        // Neither the Music channel nor this sound exists here, as the bank creates only drum
        // channels. The missing channel is the one reported.
        audio.Play(SoundNames.FiveCentsBack, AudioSourceNames.Music, 0, 1);
        Assert.True(game.Host.Logged("The given key was not present in the audioSourcesTable dictionary: Music"));
        // A successful Kick1 comes first, so the failing call has a clip it could have replaced.
        // The clip still being Kick1 shows that a missing sound leaves the channel untouched.
        audio.Play(SoundNames.Kick1, AudioSourceNames.Kick, 0, 1);
        audio.Play(SoundNames.FiveCentsBack, AudioSourceNames.Kick, 0, 1);
        Assert.True(game.Host.Logged("The given key was not present in the soundsTable dictionary: FiveCentsBack"));
        Assert.Equal("Kick1", audio.GetAudioSource(AudioSourceNames.Kick).Clip!.Name);
    }

    [Fact]
    public void OnlyExactCatalogueNamesAreLoadedAndAGroupLoadsOnce()
    {
        // Two of the four names match the catalogue letter for letter. "Kick 1" and "kick1" differ
        // by a space and by case, and are skipped with a log line while the rest of the folder
        // still loads.
        using var game = FakeGame(("Audio/Kit", "Kick1.wav"), ("Audio/Kit", "Kick 1.wav"), ("Audio/Kit", "kick1.wav"), ("Audio/Kit", "Crash2.wav"));
        game.Start();
        var audio = AudioManager.Instance;
        audio.LoadAudioSourceGroup("Audio/Kit", AudioSoundsGroupNames.Drums);
        // The keys are sorted by enum value before the comparison, so the order in which the
        // folder is read does not matter.
        Assert.Equal(new[] { SoundNames.Crash2, SoundNames.Kick1 }, audio.SoundsTable.Keys.Order());
        Assert.True(game.Host.Logged("Incorrect sound name: Kick 1"));
        Assert.True(game.Host.Logged("Incorrect sound name: kick1"));
        // A loaded group is represented by a child object that carries the group's name, which is
        // why the count of "Drums" children further down reveals a double load.
        Assert.NotNull(audio.SceneObject.Find("Drums")?.GetComponent<AudioSoundsGroup>());

        audio.LoadAudioSourceGroup("Audio/Kit", AudioSoundsGroupNames.Drums);
        Assert.True(game.Host.Logged("AudioSourceGroup:Drums which you're trying to load is already loaded"));
        Assert.Equal(2, audio.SoundsTable.Count);
        Assert.Single(audio.SceneObject.Children, c => c.Name == "Drums");

        // A path with no clips logs the failure and leaves the group unmarked.
        audio.LoadAudioSourceGroup("Audio/Nowhere", AudioSoundsGroupNames.GameGroup);
        Assert.True(game.Host.Logged("Cannot load audioClips from path:Audio/Nowhere"));
        Assert.False(audio.IsAudioSourceGroupLoaded(AudioSoundsGroupNames.GameGroup));
    }

    [Fact]
    public void UnloadingRemovesTheGroupSoundsAndTheFirstLoadedGroupWinsASharedName()
    {
        // Kick1 lies in both folders, which makes the two groups compete for one key of the sound
        // table.
        using var game = FakeGame(("Audio/Kit", "Kick1.wav"), ("Audio/Music", "FiveCentsBack.wav"), ("Audio/Music", "Kick1.wav"));
        game.Start();
        var audio = AudioManager.Instance;
        audio.LoadAudioSourceGroup("Audio/Kit", AudioSoundsGroupNames.Drums);
        var kitKick = audio.SoundsTable[SoundNames.Kick1];
        audio.LoadAudioSourceGroup("Audio/Music", AudioSoundsGroupNames.GameGroup);
        Assert.Same(kitKick, audio.SoundsTable[SoundNames.Kick1]);

        // The channel is created so that the later Play can fail only because its sound is gone,
        // not because Music is missing.
        audio.CreateAudioSource(AudioSourceNames.Music, AudioMixerGroupsNames.Music);
        audio.UnloadAudioSourceGroup(AudioSoundsGroupNames.GameGroup, releaseAssets: true);
        // Two frames pass before the object is looked for, so the checks describe the state once
        // the unload has settled.
        game.Host.Step(2);
        Assert.False(audio.SoundsTable.ContainsKey(SoundNames.FiveCentsBack));
        // The table is not rebuilt: the kit's Kick1 went with the music group's copy of the name.
        Assert.False(audio.SoundsTable.ContainsKey(SoundNames.Kick1));
        Assert.Null(audio.SceneObject.Find("GameGroup"));
        audio.Play(SoundNames.FiveCentsBack, AudioSourceNames.Music, 0, 1);
        Assert.True(game.Host.Logged("The given key was not present in the soundsTable dictionary: FiveCentsBack"));

        // The group has gone, so a second unload only logs and does not throw.
        audio.UnloadAudioSourceGroup(AudioSoundsGroupNames.GameGroup, releaseAssets: false);
        Assert.True(game.Host.Logged("AudioSourceGroup witch you're trying to unload is not loaded"));
    }

    [Fact]
    public void AChannelNameIsCreatedOnceAndLookupsOfUnknownNamesFail()
    {
        using var game = RealGame();
        game.Start();
        var audio = AudioManager.Instance;
        audio.CreateAudioSource(AudioSourceNames.Music, AudioMixerGroupsNames.Music);
        var first = audio.GetAudioSource(AudioSourceNames.Music);
        // A duplicate name throws instead of replacing the channel, so references handed out
        // earlier stay valid.
        Assert.Throws<ArgumentException>(() => audio.CreateAudioSource(AudioSourceNames.Music, AudioMixerGroupsNames.Music));
        Assert.Same(first, audio.GetAudioSource(AudioSourceNames.Music));
        // The lookups fail in different ways: a missing channel throws, while a missing clip or
        // sound group answers null and writes a log line. Callers of the latter two must check for
        // null.
        Assert.Throws<KeyNotFoundException>(() => audio.GetAudioSource(AudioSourceNames.Ride));
        Assert.Null(audio.GetAudioClip(SoundNames.Ride1));
        Assert.True(game.Host.Logged("Audio Clip not loaded"));
        Assert.Null(audio.GetAudioSoundsGroup(AudioSoundsGroupNames.Drums));
        Assert.True(game.Host.Logged("AudioSourceGroup:Drums which you're trying to access is not loaded"));
    }

    /// <summary>
    /// From 1 down to 0.01 these levels lie on the line (volume - 1) * 25, so 0.5 gives -12.5 dB
    /// and 0.01 gives -24.75 dB. Below 0.01 the level drops to -80 dB, where the line would have
    /// given -24.875 for 0.005.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -12.5f)]
    [InlineData(0.01f, -24.75f)]
    [InlineData(0.005f, -80f)]
    public void TheMasterVolumeSettingDrivesTheExposedLevel(float volume, float expectedDb)
    {
        using var game = RealGame();
        StartDrumBank(game);
        game.Host.Step();
        game.Settings.SetValue(Settings.SettingsValuesNames.MasterVolume, volume);
        Assert.True(AudioManager.Instance.AudioMixerGetParameterValue(AudioManager.AudioMixerParameters.MasterVolume, out var db));
        Assert.Equal(expectedDb, db, 3);
    }

    [Fact]
    public void MasterVolumeScalesTheDrumsAndBelowAHundredthIsSilence()
    {
        using var game = RealGame();
        var bank = StartDrumBank(game);
        game.Host.Step();
        float PeakAt(float master)
        {
            game.Settings.SetValue(Settings.SettingsValuesNames.MasterVolume, master);
            bank.PlaySound(SoundNames.Kick1, 1f, AudioSourceNames.Kick, 1);
            var peak = Peak(game.Host.AudioOutput.RenderFrames(9600));
            // A further 48000 frames are rendered and thrown away so that the tail of this hit
            // does not add to the peak of the next one.
            game.Host.AudioOutput.RenderFrames(48000);
            return peak;
        }
        float full = PeakAt(1f), half = PeakAt(0.5f), silent = PeakAt(0.005f);
        // Half volume is -12.5 dB, and 10^(-12.5 / 20) is about 0.237. Dividing by the full peak
        // removes the loudness of the sample itself.
        Assert.Equal(0.237f, half / full, 2);
        // The comparison is exact: a plain gain of -80 dB would still let a ten-thousandth of the
        // signal through, so this level has to cut the sound completely.
        Assert.Equal(0f, silent);
    }

    [Fact]
    public void MixerParametersAnswerFalseWithAWarningWhenNotExposed()
    {
        using var game = RealGame();
        game.Start();
        var obj = new SceneObject("BareAudio");
        // The callback hands over a new mixer with nothing exposed before the object joins the
        // runtime. The game's own audio manager keeps its mixer, on which the same kind of calls
        // succeed below.
        var bare = obj.AddComponent<AudioManager>(m => m.audioMixer = new Mixer(48000));
        game.Runtime.Add(obj);
        Assert.False(bare.AudioMixerSetParameter(AudioManager.AudioMixerParameters.EffectVolume, 0));
        Assert.True(game.Host.Logged("Exposed parameter was not found or snapshots are currently being edited."));
        Assert.False(bare.AudioMixerGetParameterValue(AudioManager.AudioMixerParameters.EffectVolume, out _));
        Assert.False(bare.AudioMixerClearParameter(AudioManager.AudioMixerParameters.EffectVolume));

        var audio = AudioManager.Instance;
        Assert.True(audio.AudioMixerSetParameter(AudioManager.AudioMixerParameters.MasterVolume, -80));
        Assert.True(audio.AudioMixerClearParameter(AudioManager.AudioMixerParameters.MasterVolume));
        audio.TransitionTo(SnapshotsNames.DefaultString, 0.1f);
        Assert.True(game.Host.Logged("TransitionTo: DefaultString"));
    }

    [Fact]
    public void PausingAllSoundsHoldsEveryChannelAndResumingGoesOnFromThere()
    {
        using var game = RealGame();
        var bank = StartDrumBank(game);
        bank.PlaySound(SoundNames.Crash1, 1f, AudioSourceNames.Crash, 1);
        var output = game.Host.AudioOutput;
        output.RenderFrames(4800);
        var audio = AudioManager.Instance;
        audio.PauseAllSounds();
        // A short render lets the pause take effect before the position is read. Otherwise the
        // position could still move during the silent stretch that follows.
        output.RenderFrames(256);
        var heldAt = audio.GetAudioSource(AudioSourceNames.Crash).Time;
        Assert.Equal(0f, Peak(output.RenderFrames(4800)));
        Assert.Equal(heldAt, audio.GetAudioSource(AudioSourceNames.Crash).Time, 6);
        audio.ResumeAllSounds();
        Assert.True(Peak(output.RenderFrames(4800)) > 0.01f);
        // A restart from the beginning would have played 4800 frames, no more than were rendered
        // before the pause, so a later position means that the sound went on from where it was
        // held.
        Assert.True(audio.GetAudioSource(AudioSourceNames.Crash).Time > heldAt);
    }

    /// <summary>
    /// The expected factors follow 1.05946 raised to the number of semitones, not the exact twelfth
    /// root of two. Twelve semitones give 1.99993, and at four decimals a true octave of 2 would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(12f, 1.99993f)]
    [InlineData(-12f, 0.500018f)]
    [InlineData(0.5f, 1.02930f)]
    public void SemitonesBecomeTheGamePitchFactor(float semitones, float pitch) =>
        Assert.Equal(pitch, PitchConverter.SemitoneToPitch(semitones), 4);

    /// <summary>
    /// The octave is the note divided by 12 and the letter comes from the remainder: 60 is 5 * 12,
    /// hence C5, and 127 is 10 * 12 + 7, hence G10. A sharp is written with an h. Numbers outside 0
    /// to 127 answer "fail" and do not throw.
    /// </summary>
    [Theory]
    [InlineData(0, "C0")]
    [InlineData(60, "C5")]
    [InlineData(61, "Ch5")]
    [InlineData(127, "G10")]
    [InlineData(128, "fail")]
    [InlineData(-1, "fail")]
    public void NoteNumbersHaveNames(int note, string name) => Assert.Equal(name, Midi.getKeyType(note));
}

/// <summary>
/// Builds the sound files in memory, so the tests need no audio assets of their own. BinaryWriter
/// writes little-endian numbers, as the RIFF format requires.
/// </summary>
internal static class TestWav
{
    /// <summary>A mono 16-bit 48 kHz WAV of a sine.</summary>
    public static byte[] Sine(double hz, double seconds)
    {
        int frames = (int)(48000 * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals are written as raw bytes, whereas a string would get a length prefix.
        // The size field leaves out the first 8 bytes of the file: 2400 frames give 36 + 4800 =
        // 4836.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // The fields are chunk length 16, PCM, one channel, the sample rate, 96000 bytes per
        // second (48000 * 2), 2 bytes per frame and 16 bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(48000); w.Write(96000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        // An amplitude of 16000 is about half of the 16-bit range, so the cast to short cannot
        // overflow.
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(2 * Math.PI * hz * i / 48000) * 16000));
        w.Flush();
        return ms.ToArray();
    }
}
