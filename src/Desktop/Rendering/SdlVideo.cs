using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input;
using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>
/// The desktop's window, renderer and input for the main loop: <see cref="PollEvents"/> waits up to a
/// timeout for input and feeds every pending event to the engine's <see cref="Input"/>;
/// <see cref="Present"/> draws a frame's draw list and shows it; <see cref="SaveScreenshot"/> writes the
/// last presented frame as a PNG. It also keeps SDL's text input on while an input field has focus, and
/// registers the system clipboard into the runtime. Main thread only.
/// </summary>
public sealed unsafe class SdlVideo : IDisposable
{
    private readonly Runtime runtime;
    private readonly Input input;
    private readonly SdlEventTranslator translator;
    private readonly X11EventTimes? eventTimes;
    private bool textInputOn;
    private DrawList? last;
    private bool initialised;

    public SdlVideo(Runtime runtime, int width, int height, bool fullscreen = false, string title = "Kestrom Percussion")
    {
        this.runtime = runtime;
        try
        {
            // Fingers are fingers and the mouse is the mouse: no synthetic events either way.
            SDL3.SDL_SetHint(SDL3.SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
            SDL3.SDL_SetHint(SDL3.SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
            // A close of the window is a question the game asks (its exit popup), not a quit: SDL must not
            // turn it into a quit event of its own.
            SDL3.SDL_SetHint(SDL3.SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "0");
            // The window's class (X11) and app id (Wayland) name the desktop entry tools/desktop installs,
            // so the menu's icon and the running window are one application to the desktop.
            SDL3.SDL_SetAppMetadata("Kestrom Percussion", null, "kestrom-percussion");
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidOperationException(
                "The SDL3 library (libSDL3.so / SDL3.dll) could not be loaded; it ships in the ppy.SDL3-CS package's runtimes folder next to the program. " + e.Message, e);
        }
        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new SdlException("Could not start SDL's video (is there a display?)");
        initialised = true;
        Window = new SdlWindow(title, width, height, fullscreen);
        var software = RendererChoice.SoftwareReason(Window.Handle);
        Renderer = new SdlRenderer(Window, software is null ? null : "software");
        translator = new SdlEventTranslator(Window);
        eventTimes = X11EventTimes.TryInstall(Window.Handle);
        Renderer.AfterBatch = AfterBatch;
        if (Renderer.Software) Renderer.MaxBatchQuads = SoftwareBatchQuads;
        input = Input.Install(runtime);
        runtime.SetService<IClipboard>(new SdlClipboard());
        runtime.SetService(Renderer);
        var (w, h) = Window.Size;
        runtime.Screen.PixelDensity = Window.PixelDensity;
        runtime.Screen.Resize(w, h);
        Logger.Info($"Window {w}x{h} (pixel density {Window.PixelDensity:0.##}); renderer {Renderer.Name}" +
            (software is not null ? $", in place of OpenGL: {software}." : Renderer.GlRendererName is { } gl ? $" ({gl})." : "."));
    }

    public SdlWindow Window { get; }
    public SdlRenderer Renderer { get; }

    /// <summary>The system asked the program to quit, or the window is gone.</summary>
    public bool QuitRequested => translator.QuitRequested || WindowLost;

    /// <summary>Takes one pending close request of the window; false when there is none.</summary>
    public bool TakeCloseRequest()
    {
        if (translator.CloseRequests == 0) return false;
        translator.CloseRequests--;
        return true;
    }

    /// <summary>The window was destroyed without a close request.</summary>
    public bool WindowLost { get; private set; }

    /// <summary>Waits up to <paramref name="timeoutMs"/> ms for an event, then feeds every pending event
    /// to the input; returns the number of input events fed.</summary>
    public int PollEvents(int timeoutMs)
    {
        long begun = System.Diagnostics.Stopwatch.GetTimestamp();
        if (lastPollEnd != 0) readGaps.Add(System.Diagnostics.Stopwatch.GetElapsedTime(lastPollEnd, begun));
        UpdateTextInput();
        int count = 0;
        SDL_Event e;
        eventTimes?.Forget();
        if (timeoutMs >= 2) eventTimes?.Probe();
        bool got = timeoutMs > 0 ? SDL3.SDL_WaitEventTimeout(&e, timeoutMs) : SDL3.SDL_PollEvent(&e);
        eventTimes?.Forget();
        while (got)
        {
            // Destroyed from outside (another client, a window manager): there is nothing left to draw
            // into, so the run ends through the normal shutdown, which saves.
            if (e.Type == SDL_EventType.SDL_EVENT_WINDOW_DESTROYED) WindowLost = true;
            if (translator.Translate(e, input)) count++;
            got = SDL3.SDL_PollEvent(&e);
            eventTimes?.Forget();
        }
        lastPollEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        return count;
    }

    private void UpdateTextInput()
    {
        bool want = input.TextInputActive;
        if (want == textInputOn) return;
        if (want) Window.StartTextInput(); else Window.StopTextInput();
        textInputOn = want;
    }

    /// <summary>Frames whose draw list equalled the one on screen, so nothing was drawn.</summary>
    public long FramesSkipped { get; private set; }

    /// <summary>
    /// Draws and shows the list, unless it is exactly what is already on screen: a still kit then costs
    /// nothing, and a software renderer (several ms a frame) stops holding the game thread away from input.
    /// </summary>
    public void Present(DrawList list)
    {
        if (!translator.NeedsRedraw && shown.Matches(list)) { FramesSkipped++; last = list; return; }
        translator.NeedsRedraw = false;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        drawing = true;
        try
        {
            Renderer.Draw(list);
            Renderer.Present();
        }
        finally
        {
            drawing = false;
        }
        var took = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        framesDrawn++;
        drawTime += took;
        if (took > longestDraw) longestDraw = took;
        shown.Remember(list);
        last = list;
    }

    /// <summary>
    /// Called while a frame draws, about once every <see cref="ReadEvery"/>: the loop reads and handles input
    /// there. SDL's window, renderer and event calls belong on the main thread on every desktop the kit runs
    /// on (macOS allows no other; X11, Wayland and Windows tie the window's events to the thread that made
    /// it), so drawing cannot move to a thread of its own. A frame the software renderer draws takes 4 to
    /// 15 ms, nearly all of it in rasterising the queued batches, which SDL does only when the renderer is
    /// flushed or the frame presented; a key pressed meanwhile would wait for all of it. So the frame is
    /// drawn in pieces: each batch is flushed as it is queued, and between two batches the loop takes the
    /// window's events and runs the input phase, as it does between frames, which leaves a hit waiting at
    /// most for one batch. The draw list it draws was built by the frame that ended and nothing in the input
    /// phase changes it; a resize read there makes SDL's renderer draw the rest of the frame at the new size,
    /// and the frame after it is drawn whole again. GPU renderers rasterise on the GPU and only queue here,
    /// so they are not flushed batch by batch, which would undo SDL's own batching.
    /// </summary>
    public Action? WhileDrawing { get; set; }

    /// <summary>How long a frame may draw before the loop reads input again: a fraction of the latency the
    /// kit adds to every live hit.</summary>
    public static readonly TimeSpan ReadEvery = TimeSpan.FromMilliseconds(1);

    /// <summary>A batch of the stage lights' blended quads takes the software renderer 0.1 to 0.3 ms a quad;
    /// the largest light alone (780x430 pixels, through SDL's generic triangle blit) takes 2 to 2.7 ms, which
    /// only drawing it cheaper can shorten.</summary>
    private const int SoftwareBatchQuads = 8;

    private bool drawing;

    private void AfterBatch()
    {
        if (!drawing || WhileDrawing is null) return;
        if (Renderer.Software) SDL3.SDL_FlushRenderer(Renderer.Handle);
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // Counted from the last read of all, which came before the frame's step.
        if (System.Diagnostics.Stopwatch.GetElapsedTime(lastPollEnd, now) < ReadEvery) return;
        WhileDrawing();
        readsWhileDrawing++;
    }

    private long readsWhileDrawing;

    private long lastPollEnd;
    private readonly ReadGaps readGaps = new();

    private readonly ShownFrame shown = new();
    private long framesDrawn;
    private TimeSpan drawTime, longestDraw;

    /// <summary>Draws the last presented list again and writes it as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        if (last is null) throw new InvalidOperationException("No frame has been presented yet.");
        Renderer.Draw(last);
        var (rgba, w, h) = Renderer.ReadPixels();
        PngWriter.Write(path, rgba, w, h);
        Logger.Info($"Screenshot {w}x{h} written to {path}.");
    }

    public void Dispose()
    {
        if (framesDrawn > 0 && Logger.DevelopmentBuild)
            Logger.Debug($"Drawing ({Renderer.Name}): {framesDrawn} frames drawn, {drawTime.TotalMilliseconds / framesDrawn:0.00} ms each on average, longest {longestDraw.TotalMilliseconds:0.0} ms; input read {readsWhileDrawing} times while drawing.");
        if (Logger.DevelopmentBuild) Logger.Debug(readGaps.Summary());
        Renderer.AfterBatch = null;
        eventTimes?.Dispose();
        if (textInputOn) Window.StopTextInput();
        Renderer.Dispose();
        Window.Dispose();
        // An audio device still closing on its own thread (see SdlAudioOutput.Dispose) would make SDL_Quit
        // wait for it: then only what this class started is shut down, and the process's exit does the rest.
        if (initialised && SDL3.SDL_WasInit(SDL_InitFlags.SDL_INIT_AUDIO) != 0) SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
        else if (initialised) SDL3.SDL_Quit();
        initialised = false;
    }
}
