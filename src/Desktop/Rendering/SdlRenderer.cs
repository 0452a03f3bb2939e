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

    public SdlRenderer(SdlWindow window, string? driver = null)
    {
        Handle = driver is null ? SDL3.SDL_CreateRenderer(window.Handle, (byte*)null) : SDL3.SDL_CreateRenderer(window.Handle, driver);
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

    public void Draw(DrawList list)
    {
        var bg = list.Background;
        SDL3.SDL_SetRenderDrawColor(Handle, ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), 255);
        SDL3.SDL_SetRenderClipRect(Handle, null);
        SDL3.SDL_RenderClear(Handle);
        float d = list.PixelDensity > 0 ? list.PixelDensity : 1f;
        SDL3.SDL_SetRenderScale(Handle, d, d);

        var cmds = list.Commands;
        int i = 0;
        while (i < cmds.Length)
        {
            int tex = cmds[i].TextureId;
            bool hasClip = cmds[i].HasClip;
            var clip = cmds[i].Clip;
            int j = i;
            while (j < cmds.Length && j - i < MaxBatchQuads && cmds[j].TextureId == tex && cmds[j].HasClip == hasClip && (!hasClip || cmds[j].Clip == clip)) j++;
            DrawBatch(list, cmds.Slice(i, j - i), tex, hasClip, clip, d);
            AfterBatch?.Invoke();
            i = j;
        }
        SDL3.SDL_SetRenderClipRect(Handle, null);
    }

    private void DrawBatch(DrawList list, ReadOnlySpan<DrawCommand> batch, int textureId, bool hasClip, RectF clip, float density)
    {
        SDL_Texture* tex = null;
        if (textureId != 0)
        {
            var t = Resolve(list, textureId, batch, density);
            if (t is null) return;
            tex = t.Handle;
        }
        if (hasClip)
        {
            // The clip rectangle is in render-scaled (window) pixels, like the geometry.
            var r = new SDL_Rect { x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y), w = (int)MathF.Ceiling(clip.Width), h = (int)MathF.Ceiling(clip.Height) };
            SDL3.SDL_SetRenderClipRect(Handle, &r);
        }
        else SDL3.SDL_SetRenderClipRect(Handle, null);

        int n = batch.Length;
        if (vertices.Length < n * 4) Array.Resize(ref vertices, n * 4);
        if (indices.Length < n * 6) Array.Resize(ref indices, n * 6);
        for (int k = 0; k < n; k++)
        {
            ref readonly var c = ref batch[k];
            var col = new SDL_FColor { r = c.Color.R, g = c.Color.G, b = c.Color.B, a = c.Color.A };
            int v = k * 4;
            vertices[v] = Vertex(c.P0, col, c.U0, c.V0);
            vertices[v + 1] = Vertex(c.P1, col, c.U1, c.V0);
            vertices[v + 2] = Vertex(c.P2, col, c.U1, c.V1);
            vertices[v + 3] = Vertex(c.P3, col, c.U0, c.V1);
            int x = k * 6;
            indices[x] = v; indices[x + 1] = v + 1; indices[x + 2] = v + 2;
            indices[x + 3] = v; indices[x + 4] = v + 2; indices[x + 5] = v + 3;
        }
        fixed (SDL_Vertex* pv = vertices)
        fixed (int* pi = indices)
            SDL3.SDL_RenderGeometry(Handle, tex, pv, n * 4, pi, n * 6);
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
        if (old is null && source.CanRemake && source.Linear && source.Width * source.Height >= PictureScaler.MinPixelsToScale)
            scale = PictureScaler.UploadScale(PictureScaler.Need(source, batch, density), Software);
        var t = new SdlTexture(Handle, source, scale, textureFormat);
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
            return n;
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

    public void Present() => SDL3.SDL_RenderPresent(Handle);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var t in textures.Values) t.Dispose();
        textures.Clear();
        if (Handle == null) return;
        SDL3.SDL_DestroyRenderer(Handle);
        Handle = null;
    }
}
