using Kestrom.Engine.Drawing;
using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>Owns an SDL texture uploaded from an engine <see cref="Texture"/>, whole or, for a large picture
/// the window shows smaller, as an area-filtered copy at <see cref="Scale"/> of its size (texture
/// coordinates are fractions, so drawing does not change). Uploads again when the engine texture's version
/// moves on. Main thread only.</summary>
public sealed unsafe class SdlTexture : IDisposable
{
    private readonly SDL_PixelFormat format;

    /// <param name="format">ABGR8888 (the engine's byte order, uploaded as it is) or another 32-bit format the
    /// pixels are converted to on upload.</param>
    /// <param name="streaming">Streaming access: SDL's software renderer run-length encodes a static texture
    /// and encodes it again whenever it is drawn with another tint (the particle picture, drawn by 70 motes
    /// of three colours and fading alphas: a fifth of a step's drawing went into encoding); a streaming one
    /// it never encodes.</param>
    public SdlTexture(SDL_Renderer* renderer, Texture source, float scale = 1f, SDL_PixelFormat format = SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, bool streaming = false)
    {
        this.format = format;
        Source = source;
        Scale = scale >= 1f ? 1f : scale;
        (Width, Height) = PictureScaler.ScaledSize(source.Width, source.Height, Scale);
        // ABGR8888 is R, G, B, A in memory order on little-endian machines: the engine's byte order.
        Handle = SDL3.SDL_CreateTexture(renderer, format, streaming ? SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING : SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, Width, Height);
        if (Handle == null) throw new SdlException($"Could not create the texture for {source.Key}");
        SDL3.SDL_SetTextureBlendMode(Handle, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL3.SDL_SetTextureScaleMode(Handle, source.Linear ? SDL_ScaleMode.SDL_SCALEMODE_LINEAR : SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        Version = int.MinValue;
        Refresh();
    }

    public Texture Source { get; }
    public SDL_Texture* Handle { get; private set; }
    public int Version { get; private set; }

    /// <summary>The uploaded size as a fraction of the picture's (1: whole).</summary>
    public float Scale { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Bytes the renderer holds for this texture.</summary>
    public long Bytes => (long)Width * Height * 4;

    public void Refresh()
    {
        if (Version == Source.Version) return;
        var pixels = Width == Source.Width && Height == Source.Height
            ? Source.Pixels
            : PictureScaler.Downscale(Source.Pixels, Source.Width, Source.Height, Width, Height);
        if (format != SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888)
        {
            var converted = new byte[Width * Height * 4];
            fixed (byte* p = pixels)
            fixed (byte* q = converted)
                if (!SDL3.SDL_ConvertPixels(Width, Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)p, Width * 4, format, (IntPtr)q, Width * 4))
                    throw new SdlException($"Could not convert the pixels of {Source.Key}");
            pixels = converted;
        }
        fixed (byte* p = pixels)
            SDL3.SDL_UpdateTexture(Handle, null, (IntPtr)p, Width * 4);
        Opaque = AllOpaque(pixels, format == SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 || format == SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 ? 3 : -1);
        Version = Source.Version;
        // The renderer holds its own copy now.
        Source.ReleasePixels();
    }

    /// <summary>Every pixel is opaque: drawn untinted in alpha, it may be copied rather than blended.</summary>
    public bool Opaque { get; private set; }

    private bool blending = true;

    /// <summary>Copies instead of blending while <paramref name="copy"/> (an opaque picture drawn at full
    /// alpha): SDL's software renderer copies such a picture, the stage's backdrop under every changed
    /// part of the window, several times faster than it blends it.</summary>
    public void CopyInsteadOfBlend(bool copy)
    {
        bool blend = !(copy && Opaque);
        if (blend == blending) return;
        SDL3.SDL_SetTextureBlendMode(Handle, blend ? SDL_BlendMode.SDL_BLENDMODE_BLEND : SDL_BlendMode.SDL_BLENDMODE_NONE);
        blending = blend;
    }

    // Alpha is byte 3 of each pixel in both 32-bit orders used here; another format is never called opaque.
    private static bool AllOpaque(byte[] pixels, int alphaByte)
    {
        if (alphaByte < 0) return false;
        for (int i = alphaByte; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    public void Dispose()
    {
        if (Handle == null) return;
        SDL3.SDL_DestroyTexture(Handle);
        Handle = null;
    }
}
