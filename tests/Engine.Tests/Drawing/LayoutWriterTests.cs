/*
 * Steps a scene with a LayoutWriter attached and reads back the JSON file it leaves in the host's
 * temporary folder. The writer waits until the layout has stayed the same for the given number of
 * frames, and writes again only when objects or state differ. WriteCount tells a new write from an
 * old file that is still there.
 */
using System.Numerics;
using System.Text.Json;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Engine.Tests.Drawing;

public sealed class LayoutWriterTests : IDisposable
{
    private readonly EngineScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// The names are in lower case because the deserializer matches them to the JSON properties by
    /// case.
    /// </summary>
    private sealed record Entry(string path, float x, float y, float w, float h);

    private static JsonElement Read(string file) => JsonDocument.Parse(File.ReadAllText(file)).RootElement;

    private static Entry[] Objects(string file) => Read(file).GetProperty("objects").Deserialize<Entry[]>()!;

    [Fact]
    public void TheLayoutIsWrittenOnceItSettlesAndAgainAfterAChange()
    {
        var pad = new SceneObject("Kick");
        pad.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(2, 2));
        s.Runtime.Add(pad);
        var canvas = s.Canvas();
        EngineScene.Node(canvas, "Menu", r => r.At(new Vector2(0, 1), new Vector2(100, 40), pivot: new Vector2(0, 1)), image: true);
        s.Runtime.Add(canvas);
        var file = Path.Combine(s.Host.TempDirectory, "layout.json");
        using var writer = new LayoutWriter(s.Runtime, file, settleFrames: 2);

        s.Host.Step(2);
        Assert.False(File.Exists(file));
        s.Host.Step(2);
        var first = Objects(file);
        float ppu = 720 / 10.24f;
        // Kick is two units wide around the centre at (640, 360). With 70.3125 pixels to a unit it
        // starts at (569.7, 289.7) and measures 140.6, rounded to one decimal.
        Assert.Equal(new[] { new Entry("Canvas/Menu", 0, 0, 100, 40), new Entry("Kick", MathF.Round(640 - ppu, 1), MathF.Round(360 - ppu, 1), MathF.Round(2 * ppu, 1), MathF.Round(2 * ppu, 1)) }, first);
        Assert.Equal(1, writer.WriteCount);

        s.Host.Step(5);
        Assert.Equal(1, writer.WriteCount);
        pad.SetActive(false);
        s.Host.Step(4);
        Assert.Equal(2, writer.WriteCount);
        Assert.Single(Objects(file));
    }

    [Fact]
    public void TheStateIsWrittenWithTheLayoutAndAChangeOfItAloneWritesTheFileAgain()
    {
        var file = Path.Combine(s.Host.TempDirectory, "layout.json");
        bool recording = false;
        string? popup = null;
        // The callback captures the two variables themselves, so assigning them later changes what
        // the writer sees.
        using var writer = new LayoutWriter(s.Runtime, file, settleFrames: 2, state: () =>
            [new("recording", recording), new("popup", popup), new("tempo", 120.5)]);

        s.Host.Step(4);
        // Serializing again drops any spacing in the file, so only names, values and their order
        // are compared.
        Assert.Equal("""{"recording":false,"popup":null,"tempo":120.5}""", JsonSerializer.Serialize(Read(file).GetProperty("state")));
        recording = true;
        popup = "Record \"End\"";
        s.Host.Step(4);

        Assert.Equal(2, writer.WriteCount);
        var state = Read(file).GetProperty("state");
        Assert.True(state.GetProperty("recording").GetBoolean());
        Assert.Equal("Record \"End\"", state.GetProperty("popup").GetString());
        // The scene holds no objects, so the second write can only come from the state.
        Assert.Empty(Objects(file));
    }
}
