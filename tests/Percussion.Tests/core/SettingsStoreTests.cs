/*
 * Checks how the settings record is kept as XML under the "Settings" key: when it is saved, which
 * events a write raises and when it falls back to the defaults. Tests begin with an empty store
 * or, through TestGame.WithStored, with a prepared record, and then compare answers, stored text,
 * save counts and log lines. An int, float or game mode read that finds the record unusable resets
 * the whole record and saves it once, while bool and string reads take existing entries as they
 * are. Tests that measure a single write therefore often make a typed read first, so that the
 * defaults are already stored when counting begins.
 */
using System.Globalization;
using Kestrom.Audio;
using Kestrom.Engine.Persistence;
using Keys = Settings.SettingsValuesNames;

namespace Kestrom.Percussion.Tests.Core;

public sealed class SettingsStoreTests
{
    /// <summary>Every settings event, as a list of names in the order they were raised.</summary>
    private sealed class EventLog
    {
        public readonly List<string> Names = new();

        /// <summary>
        /// The events are static, so the log needs no Settings object and records whatever is
        /// raised from this moment on. Creating it before the first typed read captures the events
        /// of the reset, and creating it afterwards leaves them out.
        /// </summary>
        public EventLog()
        {
            Settings.OnSettingsChange += () => Names.Add("OnSettingsChange");
            Settings.OnGameModeChange += () => Names.Add("OnGameModeChange");
            Settings.OnToggleLights += () => Names.Add("OnToggleLights");
            Settings.OnToggleHiHat += () => Names.Add("OnToggleHiHat");
            Settings.OnSoundSetChange += () => Names.Add("OnSoundSetChange");
            Settings.OnRimShotChange += () => Names.Add("OnRimShotChange");
            Settings.OnBackgroundVolumeChanged += () => Names.Add("OnBackgroundVolumeChanged");
            Settings.OnToggleEffect += () => Names.Add("OnToggleEffect");
            Settings.OnToggleSongName += () => Names.Add("OnToggleSongName");
        }
    }

    [Fact]
    public void FirstStartStoresNothingUntilTheFirstTypedReadWhichWritesTheDefaultsOnce()
    {
        using var game = new TestGame();
        var settings = game.Settings;
        Assert.False(game.Prefs.HasKey("Settings"));
        Assert.Null(settings.values);
        int saves = game.Prefs.SaveCount;

        // Reading any typed value of an empty record triggers the write of the defaults. Creating
        // the settings alone left both the store and the values array empty.
        Assert.True(settings.GetBoolValue(Keys.Lights));

        Assert.Equal(saves + 1, game.Prefs.SaveCount);
        var xml = SettingsXml.Normalised(game.Stored("Settings"));
        var lines = xml.Split('\n');
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-16\"?>", lines[0]);
        Assert.Equal("<Settings xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">", lines[1]);
        Assert.Equal("  <values>", lines[2]);
        Assert.Equal("    <string>false</string>", lines[3]);
        Assert.Equal("    <string xsi:nil=\"true\" />", lines[3 + 3]); // Automat
        Assert.Equal("    <string>60</string>", lines[3 + 10]);
        Assert.Equal("    <string>FreePlay</string>", lines[3 + 11]);
        Assert.Equal("    <string xsi:nil=\"true\" />", lines[3 + 18]);
        // The record holds 100 entries: 18 at the front and 82 unused ones behind them. The unused
        // ones are nil, and so is Automat among the first 18, which makes 83.
        Assert.Equal(82 + 1, lines.Count(l => l == "    <string xsi:nil=\"true\" />"));
        Assert.Equal(100, lines.Count(l => l == "    <float>1</float>"));
        Assert.Equal("  <lowMemory>false</lowMemory>", lines[^2]);
        Assert.Equal("</Settings>", lines[^1]);
        // The checks above name the part that differs when something breaks, and this one covers
        // the remaining text.
        Assert.Equal(SettingsXml.Defaults, xml);
    }

    [Fact]
    public void AFloatWriteSavesFirstThenRaisesTheBackgroundVolumeEvent()
    {
        using var game = new TestGame();
        var settings = game.Settings;
        // Writing the defaults now keeps the events and the save of the reset out of the order
        // list and the count.
        settings.GetBoolValue(Keys.Lights);
        var order = new List<string>();
        // The handler reads the store at the moment of the event, so its text shows whether the
        // new value had been saved by then. Entry 5 is MasterVolume.
        Settings.OnSettingsChange += () => order.Add($"change, saved {game.StoredSettingsEntry(5)}");
        Settings.OnBackgroundVolumeChanged += () => order.Add("background volume");
        int saves = game.Prefs.SaveCount;

        settings.SetValue(Keys.MasterVolume, 0.5f);

        // The game manager subscribed first, so the record is already stored when other handlers run.
        Assert.Equal(["change, saved 0.5", "background volume"], order);
        Assert.Equal(saves + 1, game.Prefs.SaveCount);
        Assert.Equal(0.5f, settings.GetFloatValue(Keys.MasterVolume));
    }

    /// <summary>
    /// The first column is only a label that the test's switch turns into a call, so a new row
    /// needs a matching case. Without one nothing is written and the expected events do not arrive.
    /// A null debug line means that none is checked.
    /// </summary>
    public static TheoryData<string, string[], string?> Writes => new()
    {
        // case, events raised, debug line
        { "Lights true (unchanged)", ["OnSettingsChange", "OnToggleLights"], "OnToggleLights" },
        { "Effects false", ["OnSettingsChange", "OnToggleEffect"], "OnToggleParticle" },
        { "RimShot false", ["OnSettingsChange", "OnRimShotChange"], "OnRimShotChange" },
        { "ToggleHiHat false", ["OnSettingsChange", "OnToggleHiHat"], "OnToggleHiHat" },
        { "SongNames true", ["OnSettingsChange", "OnToggleSongName"], null },
        { "Vibrations true", ["OnSettingsChange"], null },
        { "SoundSet 2", ["OnSettingsChange", "OnSoundSetChange"], "OnSoundSetChange" },
        { "MetronomeTempo 90", ["OnSettingsChange"], null },
        { "GameMode DemoSong", ["OnSettingsChange", "OnGameModeChange"], "OnGameModeChange" },
        { "drum volume", ["OnSettingsChange"], null },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void EveryWriteSavesAndRaisesItsKeyEventEvenWhenTheValueIsUnchanged(string write, string[] events, string? debugLine)
    {
        using var game = new TestGame();
        var settings = game.Settings;
        settings.GetBoolValue(Keys.Lights);
        // The log is created after the defaults were written, so it holds only the events of the
        // one write below.
        var log = new EventLog();
        game.Host.ClearLog();
        int saves = game.Prefs.SaveCount;

        // The first case writes the value that is already stored. It must still save and raise
        // events, so handlers cannot take an event as proof of a change.
        switch (write)
        {
            case "Lights true (unchanged)": settings.SetValue(Keys.Lights, true); break;
            case "Effects false": settings.SetValue(Keys.Effects, false); break;
            case "RimShot false": settings.SetValue(Keys.RimShot, false); break;
            case "ToggleHiHat false": settings.SetValue(Keys.ToggleHiHat, false); break;
            case "SongNames true": settings.SetValue(Keys.SongNames, true); break;
            case "Vibrations true": settings.SetValue(Keys.Vibrations, true); break;
            case "SoundSet 2": settings.SetValue(Keys.SoundSet, 2); break;
            case "MetronomeTempo 90": settings.SetValue(Keys.MetronomeTempo, 90); break;
            case "GameMode DemoSong": settings.SetValue(Keys.GameMode, Settings.GameMode.DemoSong); break;
            case "drum volume": settings.SetDrumsVolumeValue(0.25f, SoundNames.Kick1); break;
        }

        // The order counts as well: the general change event comes before the event of the key.
        Assert.Equal(events, log.Names);
        Assert.Equal(saves + 1, game.Prefs.SaveCount);
        // Counting the lines, instead of only looking for one, also catches a handler that runs
        // twice.
        if (debugLine is not null) Assert.Equal(1, game.Host.CountLogged(debugLine));
    }

    [Fact]
    public void GameModeIsStoredByNameAndReadBack()
    {
        using var game = new TestGame();
        game.Settings.SetValue(Keys.GameMode, Settings.GameMode.DemoSong);
        // The stored text is the member's name, not its number, so renaming a member of GameMode
        // would make existing records unreadable.
        Assert.Equal("DemoSong", game.StoredSettingsEntry((int)Keys.GameMode));
        Assert.Equal(Settings.GameMode.DemoSong, game.Settings.GetGameModeValue(Keys.GameMode));
        Assert.Equal(Settings.GameMode.DemoSong, game.Start().GameMode);
    }

    [Fact]
    public void AResetWritesEveryEntryBeforeItsEventsSoHandlersReadingNumbersDoNotResetAgain()
    {
        using var game = new TestGame();
        var settings = game.Settings;
        var log = new EventLog();
        var volumesSeen = new List<float>();
        var automatSeen = new List<int>();
        // These handlers read numbers while the reset is still raising its events. If an event
        // came before the entries were complete, such a read would find an unusable record and
        // start another reset.
        Settings.OnBackgroundVolumeChanged += () => volumesSeen.Add(settings.GetFloatValue(Keys.BackgroundVolume));
        // Automat has no value at all: a numeric read of it inside the reset must answer 0 without a nested reset.
        Settings.OnRimShotChange += () => automatSeen.Add(settings.GetIntValue(Keys.Automat));
        int saves = game.Prefs.SaveCount;

        // The store is empty, so this read starts the reset.
        settings.GetIntValue(Keys.SoundSet);

        // The background volume event appears twice because both volume keys raise it.
        // OnSettingsChange is missing from the list, so the single save counted below does not
        // depend on that event.
        Assert.Equal(
        [
            "OnRimShotChange", "OnBackgroundVolumeChanged", "OnBackgroundVolumeChanged", "OnSoundSetChange",
            "OnToggleHiHat", "OnGameModeChange", "OnToggleLights", "OnToggleEffect", "OnToggleSongName",
        ], log.Names);
        // Both calls see 1, including the first, which shows that the entries were filled before
        // any of these events.
        Assert.Equal([1f, 1f], volumesSeen);
        Assert.Equal([0], automatSeen);
        Assert.Equal(saves + 1, game.Prefs.SaveCount);
        Assert.Equal(SettingsXml.Defaults, SettingsXml.Normalised(game.Stored("Settings")));
    }

    [Fact]
    public void AHandlerThatThrowsDuringAResetDoesNotLeaveTheRecordUnsavedForEver()
    {
        using var game = new TestGame();
        var settings = game.Settings;
        Settings.SettingsChange boom = () => throw new InvalidOperationException("handler failed");
        Settings.OnToggleLights += boom;
        // The handler's exception passes through the reset and out of the read to the caller.
        Assert.Throws<InvalidOperationException>(() => settings.GetBoolValue(Keys.Lights));
        // The handler is removed first, so the write below is judged only by what the failed reset
        // left behind.
        Settings.OnToggleLights -= boom;
        int saves = game.Prefs.SaveCount;

        settings.SetValue(Keys.Vibrations, true);

        // One save must follow. Whatever state the reset holds while it raises events has to be
        // released even when a handler throws, or later writes would be lost.
        Assert.Equal(saves + 1, game.Prefs.SaveCount);
        Assert.Equal("true", game.StoredSettingsEntry((int)Keys.Vibrations));
    }

    /// <summary>
    /// Unusable whole numbers answer 0 for this one read, while volumes and the game mode answer
    /// the default. "6O" ends in a letter, "demosong" has the wrong case, and "1" is refused
    /// although it could be read as an enum number.
    /// </summary>
    public static TheoryData<Keys, string?, string, object> Unparsable => new()
    {
        // key, stored entry, typed read, its answer
        { Keys.SoundSet, "abc", "int", 0 },
        { Keys.SoundSet, null, "int", 0 },
        { Keys.MetronomeTempo, "6O", "int", 0 },
        // A volume answers what the reset wrote: 0 would silence the kit for the whole run.
        { Keys.MasterVolume, "loud", "float", 1f },
        { Keys.BackgroundVolume, "", "float", 1f },
        { Keys.GameMode, "demosong", "mode", Settings.GameMode.FreePlay },
        { Keys.GameMode, "1", "mode", Settings.GameMode.FreePlay },
    };

    [Theory]
    [MemberData(nameof(Unparsable))]
    public void AnUnparsableEntryAnswersZeroOrTheResetVolumeOnceAndPutsTheWholeRecordBackToTheDefaults(Keys key, string? entry, string read, object answer)
    {
        // Vibrations on and SoundSet 3 show whether the rest of the record was reset.
        var stored = SettingsXml.DefaultsWith((Keys.Vibrations, "true"), (Keys.GameMode, "DemoSong"), (key, entry));
        // The entry under test comes last in the list and stands beside valid values that differ
        // from the defaults, so a repair limited to one entry would leave those visible.
        using var game = TestGame.WithStored(("Settings", stored));
        var settings = game.Settings;
        int saves = game.Prefs.SaveCount;

        // Each arm is boxed in its own type, so the expected answer must match in type too: 0 as
        // an int, 1f as a float.
        object result = read switch
        {
            "int" => settings.GetIntValue(key),
            "float" => settings.GetFloatValue(key),
            _ => settings.GetGameModeValue(key),
        };

        Assert.Equal(answer, result);
        Assert.Equal(saves + 1, game.Prefs.SaveCount);
        Assert.Equal(SettingsXml.Defaults, SettingsXml.Normalised(game.Stored("Settings")));
        // Vibrations was stored as true. Reading false shows that the reset replaced the whole
        // record and not just the bad entry.
        Assert.False(settings.GetBoolValue(Keys.Vibrations));
    }

    [Fact]
    public void BoolReadsCompareExactlyWithTrue()
    {
        // Only the exact text "true" counts as on, so "True" and "yes" both read as off.
        using var game = TestGame.WithStored(("Settings", SettingsXml.DefaultsWith((Keys.Lights, "True"), (Keys.Effects, "yes"))));
        var settings = game.Settings;
        int saves = game.Prefs.SaveCount;

        Assert.False(settings.GetBoolValue(Keys.Lights));
        Assert.False(settings.GetBoolValue(Keys.Effects));
        Assert.False(settings.GetBoolValue(Keys.Automat));
        Assert.True(settings.GetBoolValue(Keys.RimShot));
        // Odd texts, and even the nil entry of Automat, are valid input for a bool read and cause
        // no reset, unlike in number reads.
        Assert.Equal(saves, game.Prefs.SaveCount);
    }

    [Fact]
    public void AnOlderRecordOf18EntriesServesBoolReadsAsItIsAndIsResetByTheNextNumberRead()
    {
        // Written by hand, as an older build laid it out: 18 entries, Lights off, a tempo of 90.
        var entries = SettingsXml.DefaultEntries.ToArray();
        entries[(int)Keys.Lights] = "false";
        entries[(int)Keys.MetronomeTempo] = "90";
        // The count keeps just the first 18 entries, so the array is shorter than the 100 that a
        // current record holds.
        using var game = TestGame.WithStored(("Settings", SettingsXml.With(entries, count: 18)));
        var settings = game.Settings;
        int saves = game.Prefs.SaveCount;

        Assert.Equal(18, settings.values!.Length);
        Assert.False(settings.GetBoolValue(Keys.Lights));
        // A string read also returns the old entry unchanged and saves nothing.
        Assert.Equal("90", settings.GetStringValue(Keys.MetronomeTempo));
        Assert.Equal(saves, game.Prefs.SaveCount);

        // MasterVolume is entry 5 and lies well within the 18, so the reset is caused by the
        // length of the record, not by a missing entry.
        Assert.Equal(1f, settings.GetFloatValue(Keys.MasterVolume));

        Assert.Equal(saves + 1, game.Prefs.SaveCount);
        Assert.Equal(100, settings.values!.Length);
        // The reset also discards the values the old record carried: Lights is on again and the
        // tempo goes from 90 back to 60.
        Assert.True(settings.GetBoolValue(Keys.Lights));
        Assert.Equal(60, settings.GetIntValue(Keys.MetronomeTempo));
    }

    [Fact]
    public void ARecordWithoutDrumVolumesIsResetByADrumVolumeRead()
    {
        var stored = SettingsXml.DefaultsWith((Keys.Vibrations, "true"));
        // Cuts the text just before the drum volumes and closes it by hand, leaving valid XML
        // without that list. The searched text includes its indentation and must match the layout
        // SettingsXml writes, because a miss gives -1 and the range would throw.
        stored = stored[..stored.IndexOf("  <drumsValues>", StringComparison.Ordinal)] + "  <lowMemory>false</lowMemory>\n</Settings>";
        using var game = TestGame.WithStored(("Settings", stored));

        // The read answers the volume the reset wrote, not a silent 0.
        Assert.Equal(1f, game.Settings.GetDrumsVolumeValue(SoundNames.Kick1));
        // Vibrations has fallen back to off, so the missing list reset the whole record and not
        // only the volumes.
        Assert.False(game.Settings.GetBoolValue(Keys.Vibrations));
    }

    /// <summary>
    /// 1e309 is beyond the largest double, about 1.8e308, and parses to infinity, which is then
    /// limited to 1 like any other value above the range. NaN cannot be placed in the range and
    /// reads as the default of 1.
    /// </summary>
    public static TheoryData<string, float> StoredVolumes => new()
    {
        // stored text, what a read answers: the 0 to 1 the volume panel can set, NaN as the default
        { "0.5", 0.5f },
        { "2", 1f },
        { "1e309", 1f },
        { "-0.5", 0f },
        { "-1e309", 0f },
        { "NaN", 1f },
    };

    [Theory]
    [MemberData(nameof(StoredVolumes))]
    public void StoredVolumesAreHeldToWhatTheVolumePanelCanSet(string stored, float read)
    {
        var record = SettingsXml.DefaultsWith((Keys.Vibrations, "true"), (Keys.MasterVolume, stored), (Keys.BackgroundVolume, stored));
        // Only the first drum volume follows the opening tag directly, so just that one is
        // replaced. It belongs to the sound with value 0, which is read below.
        record = record.Replace("<drumsValues>\n    <float>1</float>", $"<drumsValues>\n    <float>{stored}</float>");
        using var game = TestGame.WithStored(("Settings", record));

        Assert.Equal(read, game.Settings.GetFloatValue(Keys.MasterVolume));
        Assert.Equal(read, game.Settings.GetFloatValue(Keys.BackgroundVolume));
        Assert.Equal(read, game.Settings.GetDrumsVolumeValue((SoundNames)0));
        Assert.True(game.Settings.GetBoolValue(Keys.Vibrations)); // a volume out of range is no reason to reset
    }

    /// <summary>
    /// Both build kinds run because the error line must appear in a release build too, where debug
    /// and warning lines are left out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADamagedSettingsTextIsKeptAsideUnderItsOwnKeyWithOneErrorLine(bool developmentBuild)
    {
        // The values and Settings elements are left open, so the text ends in the middle of the
        // record and cannot be parsed.
        const string damaged = "<Settings><values><string>true</string>";
        var prefs = new MemoryPreferencesStore();
        prefs.SetString("Settings", damaged);
        // The plain name for the damaged copy is already taken. The new copy must go to "-2" and
        // leave the earlier text alone.
        prefs.SetString("Settings.damaged", "an earlier one");
        using var game = new TestGame(prefs, developmentBuild: developmentBuild);

        // This read replaces the stored text with the defaults, so the damaged text survives only
        // if it was set aside before that.
        Assert.False(game.Settings.GetBoolValue(Keys.Vibrations));

        Assert.Equal(damaged, game.Stored("Settings.damaged-2"));
        Assert.Equal("an earlier one", game.Stored("Settings.damaged"));
        Assert.Equal(SettingsXml.Defaults, SettingsXml.Normalised(game.Stored("Settings")));
        var errors = game.Host.Log.Where(l => l.Level == Kestrom.Engine.Diagnostics.LogLevel.Error).ToArray();
        // Assert.Single returns the one error it found, so this checks both that there is just one
        // and that it names the key used.
        Assert.Contains("\"Settings.damaged-2\"", Assert.Single(errors).Text);
    }

    [Fact]
    public void AWriteToARecordThatHasNoEntriesYetFillsInTheDefaultsFirst()
    {
        using var game = new TestGame();
        var settings = game.Settings;

        // There is no typed read before this write, so the write itself has to create the entries
        // before it can change one.
        settings.SetValue(Keys.SoundSet, 3);
        settings.SetDrumsVolumeValue(0.5f, SoundNames.SnareDrum1);

        Assert.Equal(3, settings.GetIntValue(Keys.SoundSet));
        Assert.Equal(0.5f, settings.GetDrumsVolumeValue(SoundNames.SnareDrum1));
        // Headphones was not written here. Reading its default of true shows that the whole record
        // was filled in, not just the entries that were set.
        Assert.True(settings.GetBoolValue(Keys.Headphones));
        Assert.Equal("3", game.StoredSettingsEntry((int)Keys.SoundSet));
    }

    [Fact]
    public void NumbersAreStoredCultureInvariantAndSurviveAChangeOfTheDeviceCulture()
    {
        var prefs = new MemoryPreferencesStore();
        // The culture is restored in the finally block, because a failed assertion would otherwise
        // leave a foreign culture behind for code that runs later on the same thread.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German number formatting uses a decimal comma, so culture-dependent code would store
            // "0,5" here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using (var game = new TestGame(prefs))
            {
                game.Settings.SetValue(Keys.Vibrations, true);
                game.Settings.SetValue(Keys.MasterVolume, 0.5f);
                game.Settings.SetValue(Keys.BackgroundVolume, 0.125f);
                game.Settings.SetValue(Keys.MetronomeTempo, 120);
                Assert.Equal("0.5", game.StoredSettingsEntry((int)Keys.MasterVolume));
                Assert.Equal("0.125", game.StoredSettingsEntry((int)Keys.BackgroundVolume));
                Assert.Equal("120", game.StoredSettingsEntry((int)Keys.MetronomeTempo));
            }

            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            // The first game has been disposed and only the store is handed on, so these values
            // come from the stored text.
            using (var game = new TestGame(prefs))
            {
                Assert.Equal(0.5f, game.Settings.GetFloatValue(Keys.MasterVolume));
                Assert.Equal(0.125f, game.Settings.GetFloatValue(Keys.BackgroundVolume));
                Assert.Equal(120, game.Settings.GetIntValue(Keys.MetronomeTempo));
                Assert.True(game.Settings.GetBoolValue(Keys.Vibrations)); // nothing was reset
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void ADecimalCommaLeftByAnOlderBuildReadsAsADecimalPointInAnyCulture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // One record mixes both notations. Under en-US the comma is a group separator, so a
            // culture-dependent read of "0,5" would give 5, which the volume limit would then turn
            // into 1.
            var stored = SettingsXml.DefaultsWith((Keys.Vibrations, "true"), (Keys.MasterVolume, "0,5"), (Keys.BackgroundVolume, "0.75"));
            using var game = TestGame.WithStored(("Settings", stored));

            Assert.Equal(0.5f, game.Settings.GetFloatValue(Keys.MasterVolume));
            Assert.Equal(0.75f, game.Settings.GetFloatValue(Keys.BackgroundVolume));
            // Vibrations is still on, so the comma was accepted and did not lead to a reset.
            Assert.True(game.Settings.GetBoolValue(Keys.Vibrations));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void StoredXmlWithADocumentTypeIsRefusedAndTheRecordStartsFromTheDefaults()
    {
        // Apart from the document type and its entity this is a small, well-formed record, so the
        // refusal comes from the declaration itself. If the entity were expanded, the first entry
        // would become "true".
        const string hostile =
            "<?xml version=\"1.0\"?>\n" +
            "<!DOCTYPE Settings [ <!ENTITY on \"true\"> ]>\n" +
            "<Settings><values><string>&on;</string></values></Settings>";
        using var game = TestGame.WithStored(("Settings", hostile));

        // Nothing was taken over from the text. The read that follows then works on the defaults.
        Assert.Null(game.Settings.values);
        Assert.False(game.Settings.GetBoolValue(Keys.Vibrations));
        Assert.True(game.Host.Logged("DTD"));
    }

    [Fact]
    public void ARecordWrittenByAnotherSerializerIsReadAsItIs()
    {
        // No namespace declarations, no indentation, fewer drum volumes than ours: any XML the
        // deserializer accepts is a record.
        var values = string.Concat(SettingsXml.DefaultEntries.Select((e, i) =>
            i == (int)Keys.SoundSet ? "<string>2</string>" : e is null ? "<string/>" : $"<string>{e}</string>"));
        // These bring the record to the 100 entries that number reads expect. With fewer, the
        // first number read would reset the record and lose the SoundSet of 2.
        values += string.Concat(Enumerable.Repeat("<string/>", 82));
        // Two drum volumes are enough for the read below, which asks for the second. A short list
        // is accepted as long as it covers the sound being read, while a missing list causes a
        // reset.
        var stored = $"<Settings><values>{values}</values><drumsValues><float>1</float><float>0.5</float></drumsValues><lowMemory>true</lowMemory></Settings>";
        using var game = TestGame.WithStored(("Settings", stored));

        Assert.Equal(2, game.Settings.GetIntValue(Keys.SoundSet));
        Assert.True(game.Settings.lowMemory);
        Assert.Equal(0.5f, game.Settings.GetDrumsVolumeValue((SoundNames)1));
    }

    [Fact]
    public void SettingsAndSongsSurviveARestartThroughThePreferencesFile()
    {
        // The random part of the name keeps runs that overlap from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "kestrom-test-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "preferences.xml");
        try
        {
            using (var game = new TestGame(new XmlFilePreferencesStore(file)))
            {
                game.Settings.SetValue(Keys.SoundSet, 3);
                game.Settings.SetValue(Keys.MasterVolume, 0.75f);
                // The song name contains characters that XML has to escape, so it comes back
                // intact only if writing and reading treat them alike.
                SongsManager.Instance.AddSong(new Kestrom.Percussion.Utils.Song("Beat <1> & \"2\"", new(), 9));
            }
            // A new store object is opened on the same file, so the values can only have come from
            // disk.
            using (var game = new TestGame(new XmlFilePreferencesStore(file)))
            {
                Assert.Equal(3, game.Settings.GetIntValue(Keys.SoundSet));
                Assert.Equal(0.75f, game.Settings.GetFloatValue(Keys.MasterVolume));
                Assert.Equal(9, SongsManager.Instance.GetSong("Beat <1> & \"2\"")?.songTime);
            }
        }
        finally
        {
            // The folder is not created by the test itself. If the run fails before the store
            // writes anything, there is nothing to delete, and the exception from deleting a
            // missing folder would hide the first failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("a string")]
    [InlineData(42)]
    public void TheSettingsButtonClickHandlerIgnoresAnythingThatIsNotASettingsButton(object? sender)
    {
        using var game = new TestGame();
        var settings = game.Settings;
        // The defaults are written now, so the event log and save count below start from a settled
        // record and would show any write by the handler.
        settings.GetBoolValue(Keys.Lights);
        var log = new EventLog();
        int saves = game.Prefs.SaveCount;

        settings.UIButtonSettingsTickHandler(sender);

        Assert.Empty(log.Names);
        Assert.Equal(saves, game.Prefs.SaveCount);
    }

    [Fact]
    public void ALiveSettingsButtonWritesItsKeyWithItsState()
    {
        using var game = new TestGame();
        var settings = game.Settings;
        settings.GetBoolValue(Keys.Lights);
        var obj = new Kestrom.Engine.Scene.SceneObject("LightsButton");
        obj.Child("On"); obj.Child("Off");
        // The key is assigned in the callback, before the object joins the runtime, so the button
        // already knows its setting when it starts.
        var button = obj.AddComponent<UISettingsButton>(b => b.settingsValueName = Keys.Lights);
        game.Host.Runtime.Add(obj);
        // The state matches the default of Lights, which is on. Switching it off below therefore
        // makes the later "false" a real change.
        Assert.True(button.IsActive);
        button.IsActive = false;
        // The handler is called directly with the button as sender, and it takes both the key and
        // the new value from that button.
        settings.UIButtonSettingsTickHandler(button);
        Assert.Equal("false", settings.GetStringValue(Keys.Lights));
    }
}
