using System.Diagnostics;
using Kestrom.Desktop.Rendering;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// The window's frame loop, shared by the kit and the widget gallery. It sleeps in the event wait until
/// the next frame is due and dispatches input the moment it arrives, so a hit is handled within about a
/// millisecond rather than at the next displayed frame; <c>--frames</c> and <c>--screenshot</c> end it.
/// </summary>
internal static class FrameLoop
{
    private const double FramesPerSecond = 60;

    /// <summary>Runs until the window closes, <paramref name="stop"/> says so, or the frame limit is reached;
    /// <paramref name="beforeFrame"/> runs before each frame's step, <paramref name="firstFrameShown"/> once
    /// after the first frame is on screen. Returns the frames run.
    /// <paramref name="closeRequested"/> answers each close of the window (true: quit now); without it a close quits.</summary>
    public static long Run(Runtime runtime, SdlVideo video, SceneRenderer renderer, CommandLineOptions options,
        Func<bool>? stop = null, Action? beforeFrame = null, Action? firstFrameShown = null, Func<bool>? closeRequested = null)
    {
        var pacer = new FramePacer(FramesPerSecond);
        var clock = Stopwatch.StartNew();
        var inputClock = Kestrom.Engine.Input.InputClock.Install(runtime);
        // MIDI threads post here and wake the event wait; their events count as arrived input.
        var midi = Kestrom.Engine.Input.Input.Install(runtime).Midi;
        // A key pressed while a frame draws is handled between two of its batches (see SdlVideo.WhileDrawing).
        video.WhileDrawing = () =>
        {
            if (video.PollEvents(0) > 0 | midi.HasPending) runtime.DispatchInputNow();
        };
        try
        {
            return Loop(runtime, video, renderer, options, stop, beforeFrame, firstFrameShown, closeRequested, pacer, clock, inputClock, midi);
        }
        finally
        {
            video.WhileDrawing = null;
        }
    }

    private static long Loop(Runtime runtime, SdlVideo video, SceneRenderer renderer, CommandLineOptions options,
        Func<bool>? stop, Action? beforeFrame, Action? firstFrameShown, Func<bool>? closeRequested,
        FramePacer pacer, Stopwatch clock, Kestrom.Engine.Input.InputClock inputClock, Kestrom.Engine.Input.Midi.MidiInbox midi)
    {
        long frames = 0;
        while (!video.QuitRequested && !runtime.Platform.QuitRequested && !(stop?.Invoke() ?? false))
        {
            // Until the frame is due, wait in the event wait; once it is, only take what has arrived.
            var wait = pacer.Remaining(clock.Elapsed);
            int ms = wait > TimeSpan.Zero ? (int)Math.Ceiling(wait.TotalMilliseconds) : 0;
            if (video.PollEvents(ms) > 0 | midi.HasPending) runtime.DispatchInputNow();
            if (CloseAnswered(video, closeRequested)) break;
            if (ms > 0) continue;
            beforeFrame?.Invoke();
            // Events carry SDL's tick stamps: telling the engine when on that clock this frame begins lets a
            // hit be placed at its event's moment on the frame clock.
            inputClock.FrameBeginning((long)SDL.SDL3.SDL_GetTicksNS());
            runtime.Step(pacer.BeginFrame(clock.Elapsed));
            video.Present(renderer.List);
            frames++;
            if (frames == 1) firstFrameShown?.Invoke();
            if (options.Frames is { } max && frames >= max)
            {
                if (options.Screenshot is not null) video.SaveScreenshot(options.Screenshot);
                break;
            }
        }
        return frames;
    }

    // Each close is answered on its own, in order: two quick closes are "ask", then "yes, quit".
    private static bool CloseAnswered(SdlVideo video, Func<bool>? closeRequested)
    {
        while (video.TakeCloseRequest())
            if (closeRequested?.Invoke() ?? true) return true;
        return false;
    }
}
