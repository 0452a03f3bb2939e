/*
 * Checks the metronome's keyboard control in the kit's scene and, separately, the step timing of
 * TempoRepeat. The key tests send presses through a TopPanelGame and compare tempo, on state and
 * count-in with the starting values of 120, off and off. The timing test needs no scene: it passes
 * made-up clock times to TempoRepeat and adds up the steps it returns.
 */
using Kestrom.Engine.Input;
using Kestrom.Percussion.Tests.Screens;
using Kestrom.Percussion.Timekeeping;

namespace Kestrom.Percussion.Tests.Metronome;

/// <summary>The metronome in the kit's scene: its keys and the arrows' press-and-hold timing (the arrows and
/// switches themselves are tested on the settings panel).</summary>
public sealed class MetronomeControlTests
{
    private static Timekeeping.Metronome MetronomeOf(TopPanelGame game) => game.Runtime.Scene.FindObjectOfType<Timekeeping.Metronome>()!;

    public static TheoryData<Key[], int, bool, bool> KeyPresses => new()
    {
        { [Key.M], 120, true, false },
        { [Key.M, Key.M], 120, false, false },
        { [Key.N], 120, false, true },
        { [Key.Minus, Key.Minus, Key.Minus], 117, false, false },
        { [Key.Equals, Key.Equals], 122, false, false },
        { [Key.KeypadPlus, Key.KeypadMinus, Key.KeypadMinus], 119, false, false },
    };

    [Theory]
    [MemberData(nameof(KeyPresses))]
    public void KeysSwitchTheMetronomeAndStepTheTempo(Key[] keys, int tempo, bool on, bool countIn)
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        foreach (var k in keys) game.Key(k);
        Assert.Equal((tempo, on, countIn), (m.Tempo, m.IsOn, m.CountInOn));
        Assert.Empty(game.Kit.Hits); // none of them plays a pad
    }

    [Fact]
    public void AHeldTempoKeyStepsOnWithTheKeyboardsRepeatButTheSwitchesDoNot()
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        game.Kit.Key(Key.Equals);
        // One press and four repeats give five steps, 120 to 125. The same kind of repeat on M
        // must be ignored, or the second event would switch the metronome off again.
        for (int i = 0; i < 4; i++) game.Kit.Key(Key.Equals, repeat: true);
        game.Kit.KeyUp(Key.Equals);
        Assert.Equal(125, m.Tempo);
        game.Kit.Key(Key.M);
        game.Kit.Key(Key.M, repeat: true);
        game.Kit.KeyUp(Key.M);
        Assert.True(m.IsOn);
    }

    [Fact]
    public void CtrlMStaysWithMidiLearnAndKeysDoNothingUnderAPopup()
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        // Control is sent as a bare key-down so that it is still held when M arrives, and is
        // released before the popup half of the test.
        game.Kit.Input.KeyDown(Key.LeftControl);
        game.Key(Key.M);
        game.Kit.KeyUp(Key.LeftControl);
        Assert.False(m.IsOn);

        game.RecordTake(DrumsGUIManager.SnareName);
        Assert.True(game.PopupOpen);
        foreach (var k in new[] { Key.M, Key.N, Key.Equals }) game.Key(k);
        Assert.Equal((120, false, false), (m.Tempo, m.IsOn, m.CountInOn));
    }

    [Theory]
    [InlineData(240, Key.Equals, 240)]
    [InlineData(40, Key.Minus, 40)]
    [InlineData(239, Key.Equals, 240)]
    public void TheTempoStopsAtItsLimits(int from, Key key, int to)
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        m.SetTempo(from);
        // Two presses take 239 to 240 and then against the limit, so the last row covers both
        // reaching it and staying there.
        game.Key(key);
        game.Key(key);
        Assert.Equal(to, m.Tempo);
    }

    /// <summary>
    /// One step at once and one per 0.1 s: 1.45 s gives 1 + 14 = 15. The step at 1.5 s is worth
    /// five, making 20, and five more by 2.0 s make 45.
    /// </summary>
    public static TheoryData<double, int> HeldFor => new()
    {
        { 0.0, 1 },     // the long press itself: the first step of the run
        { 0.05, 1 },
        { 0.1, 2 },
        { 1.0, 11 },
        { 1.45, 15 },
        { 1.5, 20 },    // from here in fives
        { 2.0, 45 },
    };

    [Theory]
    [MemberData(nameof(HeldFor))]
    public void HoldingRepeatsFasterTheLongerItIsHeld(double held, int total)
    {
        var r = new TempoRepeat();
        r.Begin(10.0);
        int sum = 0;
        // Due hands out only the steps that have come due since the last call, so polling at 16 ms
        // and once more at the exact end must add up to the table's total.
        for (double t = 10.0; t <= 10.0 + held + 1e-9; t += 0.016) sum += r.Due(t);
        sum += r.Due(10.0 + held);
        Assert.Equal(total, sum);
        r.End();
        Assert.Equal(0, r.Due(20.0));
    }
}
