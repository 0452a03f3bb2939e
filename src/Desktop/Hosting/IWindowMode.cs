namespace Kestrom.Desktop.Hosting;

/// <summary>The window's full-screen switch: the SDL window, or a stand-in in tests.</summary>
public interface IWindowMode
{
    bool Fullscreen { get; set; }
}
