/*
 * Guards the numbering and spelling of the sound catalogue, and the naming and lifetime of a sound
 * group. The first two tests work on the enum and the name lookup alone, while the last one runs a
 * game and changes its scene.
 */
using Kestrom.Audio;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Tests.Audio;

public sealed class SoundCatalogueTests
{
    [Fact]
    public void EachDrumHasItsThreeSetSoundsConsecutivelyAndTheFloorTomEndsTheCatalogue()
    {
        var bases = new[]
        {
            SoundNames.Crash1, SoundNames.Ride1, SoundNames.HiHatClosed1, SoundNames.HiHatOpen1,
            SoundNames.HiHatPedalClosed1, SoundNames.HiHatPedalOpen1, SoundNames.Kick1, SoundNames.Rimshot1,
            SoundNames.SnareDrum1, SoundNames.TomHigh1, SoundNames.TomMiddle1, SoundNames.FloorTom1,
        };
        // The trailing digit is cut off to get the drum's name: Kick1 gives "Kick", and the value
        // two places on must be called Kick3. Choosing a set by adding to the set 1 value depends
        // on this order.
        foreach (var b in bases)
        {
            var drum = b.ToString()[..^1];
            for (int set = 1; set <= 3; set++)
                Assert.Equal(drum + set, ((SoundNames)((int)b + set - 1)).ToString());
        }
        Assert.Equal(42, (int)(SoundNames.FloorTom1 + 2));
        Assert.Equal(SoundNames.FloorTom3, Enum.GetValues<SoundNames>().Max());
        Assert.Equal(43, Enum.GetValues<SoundNames>().Length);
    }

    /// <summary>
    /// Enum.TryParse would accept "25", " Kick1" and "Kick1, Kick2", so the lookup has to be
    /// stricter than that. Null is a member of the enum but names no sound file.
    /// </summary>
    [Theory]
    [InlineData("Kick1", true)]
    [InlineData("FloorTom3", true)]
    [InlineData("AcousticRock", true)]
    [InlineData("kick1", false)]
    [InlineData("KICK1", false)]
    [InlineData("25", false)]
    [InlineData(" Kick1", false)]
    [InlineData("Kick1, Kick2", false)]
    [InlineData("Null", false)]
    [InlineData("", false)]
    public void OnlyASoundNameSpelledExactlyNamesASoundFile(string resourceName, bool taken)
    {
        Assert.Equal(taken, SoundNamesResources.TryGetSoundName(resourceName, out var sound));
        if (taken) Assert.Equal(resourceName, sound.ToString());
    }

    [Fact]
    public void ASoundGroupTakesItsGroupNameAndSurvivesSceneChanges()
    {
        using var game = new TestGame();
        var manager = new SceneObject("AudioManager");
        var groupObject = manager.Child("Group");
        var group = groupObject.AddComponent<AudioSoundsGroup>(g => g.groupName = AudioSoundsGroupNames.Drums);
        group.OnValidate();
        game.Runtime.Add(manager);

        Assert.Equal("Drums", groupObject.Name);
        Assert.Empty(group.audioSourceList);
        // The new scene is empty, so whatever is found afterwards was carried over, the child
        // along with its root.
        game.Runtime.LoadScene(_ => { });
        Assert.Same(manager, game.Runtime.Scene.Find("AudioManager"));
        Assert.Same(groupObject, game.Runtime.Scene.Find("AudioManager/Drums"));
    }
}
