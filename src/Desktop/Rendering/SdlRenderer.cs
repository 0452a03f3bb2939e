using System.Numerics;
using Kestrom.Engine.Drawing;
using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>
/// Owns an SDL renderer and the textures uploaded to it, and draws a <see cref="DrawList"/>: consecutive
/// quads with the same texture and clip go to the GPU in one <c>SDL_RenderGeometry</c> call. Vertex and
/// index buffers are kept between frames. Main thread only.
/// </summary>
public sealed unsafe class SdlRenderer : IDisposable
{
    private readonly Dictionary<int, SdlTexture> textures = new();
    private SDL_Vertex[] vertices = new SDL_Vertex[4096];
    private int[] indices = new int[6144];
    private readonly SDL_PixelFormat textureFormat;
    private SDL_Surface* surface;
    private readonly FrameDamage damage = new();
    private readonly List<PixelRect> parts = new(FrameDamage.MaxRects);
    private readonly SdlRendererStretchCache stretches = new();
    private readonly DrawList snapped = new();
    private SDL_Texture* frame;
    private int frameWidth, frameHeight;
    private bool targetsUnsupported;
    private int resetsSeen = RenderResets.Count;

    public SdlRenderer(SdlWindow window, string? driver = null)
        : this(driver is null ? SDL3.SDL_CreateRenderer(window.Handle, (byte*)null) : SDL3.SDL_CreateRenderer(window.Handle, driver), null)
    {
    }

    private SdlRenderer(SDL_Renderer* handle, SDL_Surface* surface)
    {
        Handle = handle;
        this.surface = surface;
        if (Handle == null) throw new SdlException("Could not create the renderer");
        GlRendererName = CurrentGlRenderer();
        Name = SDL3.SDL_GetRendererName(Handle) ?? "unknown";
        // SDL's software renderer blends ARGB8888 onto the window's XRGB8888 through its fast paths and any
        // other order through a per-pixel generic one; GPU renderers take the engine's RGBA bytes as they are.
        Software = Name == "software";
        textureFormat = Software ? SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 : SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888;
        // Frames are paced by the main loop, which waits on input events: vsync would add a frame of latency.
        SDL3.SDL_SetRenderVSync(Handle, 0);
        // Untextured geometry (flat panels, backdrops) blends with the renderer's draw mode, which starts as none.
        SDL3.SDL_SetRenderDrawBlendMode(Handle, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    }

    /// <summary>SDL's software renderer drawing into a picture in memory, the window's format and size: the
    /// same drawing as in a window without one, for tests and benchmarks.</summary>
    public static SdlRenderer InMemory(int width, int height)
    {
        var s = SDL3.SDL_CreateSurface(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888);
        if (s == null) throw new SdlException("Could not create the picture to draw into");
        var r = SDL3.SDL_CreateSoftwareRenderer(s);
        if (r == null)
        {
            SDL3.SDL_DestroySurface(s);
            throw new SdlException("Could not create the software renderer");
        }
        return new SdlRenderer(r, s);
    }

    public SDL_Renderer* Handle { get; private set; }

    public string Name { get; }

    /// <summary>SDL's own software renderer: it blits a picture uploaded at the size drawn far faster than
    /// one it must scale, so pictures are uploaded at exactly that size (see <see cref="PictureScaler.UploadScale"/>).</summary>
    public bool Software { get; }
    public string? GlRendererName { get; }

    private const uint GL_RENDERER = 0x1F01;

    private static string? CurrentGlRenderer()
    {
        if (SDL3.SDL_GL_GetCurrentContext() == null) return null;
        var f = SDL3.SDL_GL_GetProcAddress("glGetString");
        if (f == IntPtr.Zero) return null;
        var s = ((delegate* unmanaged<uint, byte*>)f)(GL_RENDERER);
        return s == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)s);
    }

    public int TextureCount => textures.Count;

    /// <summary>Called after each batch of <see cref="Draw"/> is queued: <see cref="SdlVideo"/> reads input there
    /// while a long frame draws.</summary>
    public Action? AfterBatch { get; set; }

    /// <summary>The most quads one batch may hold: the stage lights' eighty large blended quads, 4 ms or more
    /// in one batch of the software renderer, are drawn in shorter pieces so that input is read between them.</summary>
    public int MaxBatchQuads { get; set; } = int.MaxValue;

    /// <summary>Draws <paramref name="list"/> into the window's next frame (shown by <see cref="Present"/>).
    /// With <see cref="PartialRedraw"/>, the frame is kept in a texture of the renderer's own between
    /// frames, only the parts that <see cref="FrameDamage"/> finds changed are drawn again into it, each
    /// under its clip rectangle, and the texture is copied to the window whole. A window's own back buffer
    /// cannot serve as that memory: after a present its pixels are undefined on OpenGL, Direct3D and Metal,
    /// while a render target keeps its pixels on all of them and in the software renderer.</summary>
    public void Draw(DrawList list)
    {
        stretches.NextDraw();
        float d = list.PixelDensity > 0 ? list.PixelDensity : 1f;
        if (!PartialRedraw || !PrepareFrame())
        {
            // Whole into the window, as it comes (also where the renderer has no texture to keep the frame in).
            DrawWhole(list, d);
            damage.Forget();
            LastDrawnArea = (long)list.Width * list.Height;
            return;
        }
        SDL3.SDL_SetRenderTarget(Handle, frame);
        SDL3.SDL_SetRenderScale(Handle, d, d);
        if (Software)
        {
            // Compared as drawn: a light easing the last fraction of a pixel into place moves no pixel here.
            SnapInto(list, snapped);
            list = snapped;
        }
        damage.Compare(list);
        if (damage.Whole)
        {
            DrawWhole(list, d);
            LastDrawnArea = (long)list.Width * list.Height;
        }
        else
        {
            LastDrawnArea = 0;
            // Largest first. Before quads were snapped to whole pixels, SDL's software renderer misdrew a
            // stage light drawn whole in a part after a clipped sliver of it had been drawn in a smaller part
            // of the same frame; snapped, either order matches whole redraws over 1200 frames of the kit, and
            // this one stays as the order that never failed.
            parts.Clear();
            parts.AddRange(damage.Rects);
            parts.Sort((a, b) => b.Area.CompareTo(a.Area));
            foreach (var r in parts)
            {
                DrawPart(list, r, d);
                LastDrawnArea += r.Area;
            }
            if (LastDrawnArea > 0) { partFrames++; partPixels += LastDrawnArea; }
        }
        damage.Remember(list);
        SDL3.SDL_SetRenderClipRect(Handle, null);
        SDL3.SDL_SetRenderTarget(Handle, null);
        SDL3.SDL_SetRenderScale(Handle, 1f, 1f);
        SDL3.SDL_SetRenderClipRect(Handle, null);
        SDL3.SDL_RenderTexture(Handle, frame, null, null);
    }

    /// <summary>
    /// Whether only the changed parts are drawn again, into the kept frame texture, instead of the whole
    /// window at every change (on by default). A step of the stage's slow lights changes about a quarter of
    /// the window; under the software renderer it then costs 0.6 ms instead of 0.7 ms for the whole window,
    /// and 1.1 ms instead of 2.0 ms under the first-run popup, whose dimming covers every pixel (the kit
    /// redraw benchmark). The game thread waits on the draw, and a key press waits with it.
    /// </summary>
    public bool PartialRedraw { get; set; } = true;

    /// <summary>Window pixels drawn by the last <see cref="Draw"/>: the whole window, the changed parts,
    /// or none when nothing changed.</summary>
    public long LastDrawnArea { get; private set; }

    /// <summary>Forgets the kept frame, so the next <see cref="Draw"/> draws the whole window.</summary>
    public void Invalidate() => damage.Forget();

    // The software renderer lists the format of the surface it draws into first: a frame texture of that
    // format is copied to the window without converting a pixel.
    private SDL_PixelFormat OutputFormat()
    {
        var formats = (SDL_PixelFormat*)SDL3.SDL_GetPointerProperty(SDL3.SDL_GetRendererProperties(Handle), SDL3.SDL_PROP_RENDERER_TEXTURE_FORMATS_POINTER, IntPtr.Zero);
        var first = formats == null ? SDL_PixelFormat.SDL_PIXELFORMAT_UNKNOWN : formats[0];
        Kestrom.Engine.Diagnostics.Logger.Debug($"Frame texture format {SDL3.SDL_GetPixelFormatName(first)}.");
        return first is SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888
            or SDL_PixelFormat.SDL_PIXELFORMAT_XBGR8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888
            ? first : SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888;
    }

    // The frame texture at the output's size in physical pixels, made again when that size changes (its
    // pixels then start undefined, so the next frame is drawn whole). False when the renderer offers no
    // render targets.
    private bool PrepareFrame()
    {
        if (targetsUnsupported) return false;
        if (RenderResets.Count != resetsSeen)
        {
            // Direct3D loses its render targets' pixels with the device (a driver update, a locked screen).
            resetsSeen = RenderResets.Count;
            damage.Forget();
        }
        SDL3.SDL_SetRenderTarget(Handle, null);
        int w, h;
        if (!SDL3.SDL_GetCurrentRenderOutputSize(Handle, &w, &h) || w <= 0 || h <= 0) return false;
        if (frame != null && w == frameWidth && h == frameHeight) return true;
        if (frame != null) SDL3.SDL_DestroyTexture(frame);
        // The software renderer blends into XRGB8888 through its fast paths and copies a frame of the
        // window's own format with a plain memory copy; ARGB8888 is a target format every GPU renderer has.
        var format = Software ? OutputFormat() : SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888;
        frame = SDL3.SDL_CreateTexture(Handle, format, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, w, h);
        if (frame == null)
        {
            targetsUnsupported = true;
            Kestrom.Engine.Diagnostics.Logger.Warning($"The renderer keeps no frame texture ({SDL3.SDL_GetError()}): every change redraws the whole window.");
            return false;
        }
        // Copied over the window as it is: no blending, and pixel for pixel.
        SDL3.SDL_SetTextureBlendMode(frame, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL3.SDL_SetTextureScaleMode(frame, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        frameWidth = w;
        frameHeight = h;
        damage.Forget();
        return true;
    }

    private void DrawWhole(DrawList list, float d)
    {
        var bg = list.Background;
        SDL3.SDL_SetRenderDrawColor(Handle, ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), 255);
        SDL3.SDL_SetRenderClipRect(Handle, null);
        SDL3.SDL_RenderClear(Handle);
        SDL3.SDL_SetRenderScale(Handle, d, d);
        DrawCommands(list, null, d);
        SDL3.SDL_SetRenderClipRect(Handle, null);
    }

    // One changed part: the background, then every command that reaches into it, all clipped to it.
    private void DrawPart(DrawList list, PixelRect part, float d)
    {
        var bg = list.Background;
        var clip = new SDL_Rect { x = part.X, y = part.Y, w = part.Width, h = part.Height };
        SDL3.SDL_SetRenderClipRect(Handle, &clip);
        // A clear ignores the clip rectangle: the part's background is a rectangle drawn without blending.
        SDL3.SDL_SetRenderDrawBlendMode(Handle, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL3.SDL_SetRenderDrawColor(Handle, ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), 255);
        var fill = new SDL_FRect { x = part.X, y = part.Y, w = part.Width, h = part.Height };
        SDL3.SDL_RenderFillRect(Handle, &fill);
        SDL3.SDL_SetRenderDrawBlendMode(Handle, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        DrawCommands(list, part, d);
    }

    private void DrawCommands(DrawList list, PixelRect? part, float d)
    {
        var cmds = list.Commands;
        int i = 0;
        while (i < cmds.Length)
        {
            if (part is { } p && !p.Intersects(cmds[i].Bounds)) { i++; continue; }
            int tex = cmds[i].TextureId;
            bool hasClip = cmds[i].HasClip;
            var clip = cmds[i].Clip;
            int j = i;
            while (j < cmds.Length && j - i < MaxBatchQuads && cmds[j].TextureId == tex && cmds[j].HasClip == hasClip && (!hasClip || cmds[j].Clip == clip)) j++;
            DrawBatch(list, cmds.Slice(i, j - i), tex, hasClip, clip, part, d);
            AfterBatch?.Invoke();
            i = j;
        }
    }

    private void DrawBatch(DrawList list, ReadOnlySpan<DrawCommand> batch, int textureId, bool hasClip, RectF clip, PixelRect? part, float density)
    {
        SDL_Texture* tex = null;
        Texture? source = null;
        int uploadedW = 0, uploadedH = 0;
        if (textureId != 0)
        {
            var t = Resolve(list, textureId, batch, density);
            if (t is null) return;
            tex = t.Handle;
            if (Software) source = t.Source;
            if (t.Opaque)
            {
                bool full = true;
                foreach (ref readonly var c in batch) full &= c.Color.A >= 1f;
                t.CopyInsteadOfBlend(full);
            }
            uploadedW = t.Width;
            uploadedH = t.Height;
        }
        if (hasClip || part is not null)
        {
            // The clip rectangle is in render-scaled (window) pixels, like the geometry.
            var r = hasClip
                ? new SDL_Rect { x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y), w = (int)MathF.Ceiling(clip.Width), h = (int)MathF.Ceiling(clip.Height) }
                : new SDL_Rect { x = 0, y = 0, w = int.MaxValue / 2, h = int.MaxValue / 2 };
            if (part is { } p)
            {
                int x0 = Math.Max(r.x, p.X), y0 = Math.Max(r.y, p.Y);
                int x1 = (int)Math.Min((long)r.x + r.w, p.Right), y1 = (int)Math.Min((long)r.y + r.h, p.Bottom);
                if (x1 <= x0 || y1 <= y0) return;
                r = new SDL_Rect { x = x0, y = y0, w = x1 - x0, h = y1 - y0 };
            }
            SDL3.SDL_SetRenderClipRect(Handle, &r);
        }
        else SDL3.SDL_SetRenderClipRect(Handle, null);

        int n = 0;
        if (vertices.Length < batch.Length * 4) Array.Resize(ref vertices, batch.Length * 4);
        if (indices.Length < batch.Length * 6) Array.Resize(ref indices, batch.Length * 6);
        for (int k = 0; k < batch.Length; k++)
        {
            ref readonly var c = ref batch[k];
            if (part is { } p && !p.Intersects(c.Bounds)) continue;
            if (source is not null && SdlRendererStretchCache.Wants(c, source, out var at))
            {
                // In order: what came before it in the batch, then the picture from its stretched copy.
                RenderGeometry(tex, n);
                n = 0;
                var copy = stretches.Get(Handle, source, (int)at.w, (int)at.h, c.Color);
                if (copy != null)
                {
                    SDL3.SDL_RenderTexture(Handle, copy, null, &at);
                    continue;
                }
            }
            var col = new SDL_FColor { r = c.Color.R, g = c.Color.G, b = c.Color.B, a = c.Color.A };
            int v = n * 4;
            Vector2 p0 = c.P0, p1 = c.P1, p2 = c.P2, p3 = c.P3;
            if (Software) Snap(ref p0, ref p1, ref p2, ref p3, MathF.Abs(c.U1 - c.U0) * uploadedW, MathF.Abs(c.V1 - c.V0) * uploadedH);
            vertices[v] = Vertex(p0, col, c.U0, c.V0);
            vertices[v + 1] = Vertex(p1, col, c.U1, c.V0);
            vertices[v + 2] = Vertex(p2, col, c.U1, c.V1);
            vertices[v + 3] = Vertex(p3, col, c.U0, c.V1);
            int x = n * 6;
            indices[x] = v; indices[x + 1] = v + 1; indices[x + 2] = v + 2;
            indices[x + 3] = v; indices[x + 4] = v + 2; indices[x + 5] = v + 3;
            n++;
        }
        RenderGeometry(tex, n);
    }

    private void RenderGeometry(SDL_Texture* tex, int quads)
    {
        if (quads == 0) return;
        fixed (SDL_Vertex* pv = vertices)
        fixed (int* pi = indices)
            SDL3.SDL_RenderGeometry(Handle, tex, pv, quads * 4, pi, quads * 6);
    }

    // The list with its upright quads at the whole pixels the software renderer draws them at.
    private void SnapInto(DrawList list, DrawList into)
    {
        into.Clear();
        into.Width = list.Width;
        into.Height = list.Height;
        into.PixelDensity = list.PixelDensity;
        into.Background = list.Background;
        into.View = list.View;
        into.Textures = list.Textures;
        var cmds = list.Commands;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref var c = ref into.Add();
            c = cmds[i];
            float ownW = 0, ownH = 0;
            if (c.TextureId != 0 && textures.TryGetValue(c.TextureId, out var t))
            {
                ownW = MathF.Abs(c.U1 - c.U0) * t.Width;
                ownH = MathF.Abs(c.V1 - c.V0) * t.Height;
            }
            Vector2 p0 = c.P0, p1 = c.P1, p2 = c.P2, p3 = c.P3;
            Snap(ref p0, ref p1, ref p2, ref p3, ownW, ownH);
            c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        }
    }

    // An upright quad at whole pixels, and at the uploaded picture's own size when it is drawn within a
    // pixel of it: the software renderer then copies the picture pixel for pixel. At fractional corners or a
    // pixel off in size it scales instead, and scaling a clipped picture cost more than drawing it whole (a
    // stage light clipped to 12 x 12 pixels: 0.4 ms; a stand drawn 510.5 pixels high from a 511-pixel copy).
    private static void Snap(ref Vector2 p0, ref Vector2 p1, ref Vector2 p2, ref Vector2 p3, float ownW, float ownH)
    {
        if (p0.Y != p1.Y || p1.X != p2.X || p2.Y != p3.Y || p3.X != p0.X) return;
        float w = p1.X - p0.X, h = p3.Y - p0.Y;
        // Truncated, as the software renderer itself turns a rectangle's corner and size into whole pixels,
        // so that a quad lands on the pixels it always did.
        w = ownW > 0 && MathF.Abs(MathF.Abs(w) - ownW) <= 1f ? MathF.CopySign(MathF.Round(ownW), w) : MathF.Truncate(w);
        h = ownH > 0 && MathF.Abs(MathF.Abs(h) - ownH) <= 1f ? MathF.CopySign(MathF.Round(ownH), h) : MathF.Truncate(h);
        float x0 = MathF.Truncate(p0.X), y0 = MathF.Truncate(p0.Y);
        float x1 = x0 + w, y1 = y0 + h;
        p0 = new Vector2(x0, y0); p1 = new Vector2(x1, y0); p2 = new Vector2(x1, y1); p3 = new Vector2(x0, y1);
    }

    private static SDL_Vertex Vertex(Vector2 p, SDL_FColor c, float u, float v) =>
        new() { position = new SDL_FPoint { x = p.X, y = p.Y }, color = c, tex_coord = new SDL_FPoint { x = u, y = v } };

    private SdlTexture? Resolve(DrawList list, int id, ReadOnlySpan<DrawCommand> batch, float density)
    {
        if (textures.TryGetValue(id, out var t))
        {
            // Drawn larger than uploaded (the window grew, went full screen): upload again from the picture.
            // A whole-size copy never wants a larger one, so its quads are not measured at every frame.
            if (t.Scale < 1f && PictureScaler.WantsLarger(t.Scale, PictureScaler.Need(t.Source, batch, density), Software))
                t = Upload(t.Source, batch, density, t);
            t.Refresh();
            return t;
        }
        var source = list.Textures?.Find(id);
        return source is null ? null : Upload(source, batch, density, null);
    }

    private SdlTexture Upload(Texture source, ReadOnlySpan<DrawCommand> batch, float density, SdlTexture? old)
    {
        float scale = 1f;
        // Only a picture that can be decoded again may be uploaded smaller: a larger copy may be wanted later.
        // A second upload is of the whole picture: a picture that grows on screen (the window enlarged, a zoom)
        // then costs one decoding, not one at every step of its growth.
        // The software renderer scales a picture at every draw, and a clipped draw of one (a changed part of
        // the window) costs nearly as much as the whole: every picture it shows smaller is uploaded at the
        // size drawn, whatever its own size.
        if (old is null && source.CanRemake && source.Linear && (Software || source.Width * source.Height >= PictureScaler.MinPixelsToScale))
            scale = PictureScaler.UploadScale(PictureScaler.Need(source, batch, density), Software);
        var t = new SdlTexture(Handle, source, scale, textureFormat, streaming: Software);
        old?.Dispose();
        textures[source.Id] = t;
        if (old is not null) Kestrom.Engine.Diagnostics.Logger.Debug($"Picture {source.Key} uploaded again at {t.Width}x{t.Height}, drawn larger than the {old.Width}x{old.Height} copy.");
        return t;
    }

    /// <summary>Bytes of picture the renderer holds (its own copies, in the driver or in memory).</summary>
    public long TextureBytes
    {
        get
        {
            long n = 0;
            foreach (var t in textures.Values) n += t.Bytes;
            return n + stretches.Bytes;
        }
    }

    /// <summary>The pixels rendered so far this frame (before presenting), RGBA rows top to bottom.</summary>
    public (byte[] Rgba, int Width, int Height) ReadPixels()
    {
        SDL3.SDL_SetRenderClipRect(Handle, null);
        var surface = SDL3.SDL_RenderReadPixels(Handle, null);
        if (surface == null) throw new SdlException("Could not read the frame's pixels");
        try
        {
            var rgba = SDL3.SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            if (rgba == null) throw new SdlException("Could not convert the frame's pixels");
            try
            {
                int w = rgba->w, h = rgba->h, pitch = rgba->pitch;
                var data = new byte[w * h * 4];
                var src = (byte*)rgba->pixels;
                for (int y = 0; y < h; y++)
                    new ReadOnlySpan<byte>(src + y * pitch, w * 4).CopyTo(data.AsSpan(y * w * 4, w * 4));
                for (int p = 3; p < data.Length; p += 4) data[p] = 255; // the window is opaque
                return (data, w, h);
            }
            finally { SDL3.SDL_DestroySurface(rgba); }
        }
        finally { SDL3.SDL_DestroySurface(surface); }
    }

    public void Present()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        SDL3.SDL_RenderPresent(Handle);
        presentTime += System.Diagnostics.Stopwatch.GetElapsedTime(start);
        presents++;
    }

    private TimeSpan presentTime;
    private long presents;
    private long partFrames, partPixels;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (presents > 0 && Kestrom.Engine.Diagnostics.Logger.DevelopmentBuild)
            Kestrom.Engine.Diagnostics.Logger.Debug($"Presenting ({Name}): {presentTime.TotalMilliseconds / presents:0.00} ms each on average (the software renderer draws the frame's queued commands here); " +
                $"{partFrames} frames drawn in parts, {(partFrames > 0 ? partPixels / partFrames / 1000 : 0)} thousand pixels each.");
        foreach (var t in textures.Values) t.Dispose();
        textures.Clear();
        stretches.Dispose();
        if (frame != null) SDL3.SDL_DestroyTexture(frame);
        frame = null;
        if (Handle == null) return;
        SDL3.SDL_DestroyRenderer(Handle);
        Handle = null;
        if (surface != null) SDL3.SDL_DestroySurface(surface);
        surface = null;
    }
}
