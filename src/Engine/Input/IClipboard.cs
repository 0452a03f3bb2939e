namespace Kestrom.Engine.Input;

/// <summary>The system clipboard's text (the desktop's through SDL; <see cref="MemoryClipboard"/> in tests).</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory: tests put text on it and paste.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }
    public string? GetText() => Text;
    public void SetText(string text) => Text = text;
}
