using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kestrom.Engine.Audio;

/// <summary>
/// The inner loops: add one voice into an interleaved stereo mix buffer. Audio thread only;
/// no allocation, no locks, no exceptions on any input the mixer can produce.
/// </summary>
internal static class VoiceRenderer
{
    /// <summary>
    /// Mixes <paramref name="frames"/> frames of <paramref name="v"/> into <paramref name="dst"/> with the gain
    /// ramping linearly from <paramref name="gain"/> by <paramref name="gainStep"/> per frame, applying and
    /// finishing the voice's declick fade. Leaves the voice inactive when its clip ended or its fade-out finished.
    /// </summary>
    public static void Mix(ref Voice v, Span<float> dst, int frames, float gain, float gainStep, double pitch, bool loop, float[] scratch)
    {
        if (frames <= 0 || !v.Sounding) return;
        v.Fresh = false;
        int done = 0;
        if (v.FadeStep != 0f)
        {
            float fadeLeft = v.FadeStep < 0f ? v.Fade : 1f - v.Fade;
            int fadeFrames = Math.Max(1, (int)MathF.Ceiling(fadeLeft / MathF.Abs(v.FadeStep) - 1e-4f));
            int n = Math.Min(frames, fadeFrames);
            // The fade takes its first step on the first frame, so a cut at frame t is already softer at t.
            MixCore(ref v, dst[..(2 * n)], n, gain, gainStep, v.Fade + v.FadeStep, v.FadeStep, pitch, loop, scratch);
            done = n;
            if (!v.Active) return;
            if (n == fadeFrames)
            {
                bool fadingOut = v.FadeStep < 0f;
                v.FadeStep = 0f;
                v.Fade = fadingOut ? 0f : 1f;
                if (fadingOut)
                {
                    if (v.OnFadeEnd == FadeEnd.Freeze) v.Frozen = true;
                    else v.Clear();
                    return;
                }
            }
            else
            {
                v.Fade += v.FadeStep * n;
            }
        }
        if (done < frames && v.Active)
            MixCore(ref v, dst[(2 * done)..(2 * frames)], frames - done, gain + gainStep * done, gainStep, 1f, 0f, pitch, loop, scratch);
    }

    private static void MixCore(ref Voice v, Span<float> dst, int frames, float g, float dg, float f, float df, double pitch, bool loop, float[] scratch)
    {
        if (!v.Active) return;
        if (v.Stream is not null) { MixStream(ref v, dst, frames, g, dg, f, df, loop, scratch); return; }
        double step = v.Step * pitch;
        if (step == 1.0 && v.Pos == Math.Floor(v.Pos)) MixDirect(ref v, dst, frames, g, dg, f, df, loop);
        else MixCubic(ref v, dst, frames, g, dg, f, df, step, loop);
    }

    private static void MixDirect(ref Voice v, Span<float> dst, int frames, float g, float dg, float f, float df, bool loop)
    {
        var data = v.Data!;
        long n = v.Frames;
        long p = (long)v.Pos;
        int done = 0;
        while (done < frames)
        {
            if (p >= n)
            {
                if (loop && n > 0) { p %= n; continue; }
                v.Clear();
                return;
            }
            int len = (int)Math.Min(frames - done, n - p);
            AddScaled(dst.Slice(2 * done, 2 * len), data.AsSpan((int)(2 * p), 2 * len), g + dg * done, dg, f + df * done, df);
            done += len;
            p += len;
        }
        if (p >= n && !loop) { v.Clear(); return; }
        v.Pos = loop && n > 0 ? p % n : p;
    }

    private static void MixStream(ref Voice v, Span<float> dst, int frames, float g, float dg, float f, float df, bool loop, float[] scratch)
    {
        var stream = v.Stream!;
        long n = v.Frames;
        long p = (long)v.Pos;
        int done = 0;
        while (done < frames)
        {
            if (p >= n)
            {
                if (loop && n > 0) { p %= n; continue; }
                break;
            }
            int want = (int)Math.Min(Math.Min(frames - done, n - p), scratch.Length / 2);
            int got = stream.Read(scratch.AsSpan(0, 2 * want));
            if (got > 0)
                AddScaled(dst.Slice(2 * done, 2 * got), scratch.AsSpan(0, 2 * got), g + dg * done, dg, f + df * done, df);
            done += got;
            p += got;
            // Short read: the decoder is behind or still seeking. The rest of this block stays silent and
            // the position does not move, so what the game reads is what was heard.
            if (got < want) break;
        }
        // The ring runs on into the file's start, so the stream is primed for the next play from 0.
        if (p >= n && !loop) { v.Clear(); return; }
        v.Pos = loop && n > 0 ? p % n : p;
    }

    // Catmull-Rom (cubic Hermite) between frames; outside a one-shot clip the signal is silence,
    // inside a loop it wraps, so the loop seam is interpolated across like any other point.
    // The position runs in 32.32 fixed point inside the loop: exact steps, no double-to-int per frame.
    private static void MixCubic(ref Voice v, Span<float> dst, int frames, float g, float dg, float f, float df, double step, bool loop)
    {
        var data = v.Data!;
        long n = v.Frames;
        if (n <= 0) { v.Clear(); return; }
        const double One = 4294967296.0;
        long fixN = n << 32;
        long pos = (long)(v.Pos * One);
        long inc = Math.Max(1, (long)Math.Round(step * One));
        ref float d = ref MemoryMarshal.GetReference(dst);
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        int i = 0;
        while (i < frames)
        {
            if (pos >= fixN)
            {
                if (!loop) { v.Clear(); return; }
                pos %= fixN;
            }
            long i0 = pos >> 32;
            if (i0 >= 1 && i0 + 2 < n)
            {
                // Frames until the 4-point window would leave the clip: no bounds logic inside this run.
                long room = (((n - 2) << 32) - pos + inc - 1) / inc;     // ≥ 1 because i0 ≤ n - 3
                int run = (int)Math.Min(frames - i, room);
                pos = CubicRun(ref src, ref Unsafe.Add(ref d, 2 * i), run, pos, inc, g + dg * i, dg, f + df * i, df);
                i += run;
                continue;
            }
            {
                float t = (uint)pos * (1f / 4294967296f);
                Fetch(data, n, i0 - 1, loop, out float lm, out float rm);
                Fetch(data, n, i0, loop, out float l0, out float r0);
                Fetch(data, n, i0 + 1, loop, out float l1, out float r1);
                Fetch(data, n, i0 + 2, loop, out float l2, out float r2);
                float gain = (g + dg * i) * (f + df * i);
                dst[2 * i] += Hermite(lm, l0, l1, l2, t) * gain;
                dst[2 * i + 1] += Hermite(rm, r0, r1, r2, t) * gain;
                pos += inc;
                i++;
            }
        }
        if (pos >= fixN)
        {
            if (!loop) { v.Clear(); return; }
            pos %= fixN;
        }
        v.Pos = pos / One;
    }

    // The interior of a cubic voice: every 4-point window lies inside the clip. Two frames at a time, both sides
    // of both frames in the four lanes of one vector, when SSE2 is there; one frame at a time otherwise.
    private static long CubicRun(ref float src, ref float d, int count, long pos, long inc, float g, float dg, float f, float df)
    {
        int k = 0;
        if (Sse2.IsSupported)
        {
            var half = Vector128.Create(0.5f);
            var twoHalf = Vector128.Create(2.5f);
            var two = Vector128.Create(2f);
            var oneHalf = Vector128.Create(1.5f);
            const float Frac = 1f / 4294967296f;
            for (; k + 1 < count; k += 2)
            {
                long p1 = pos + inc;
                ref float w0 = ref Unsafe.Add(ref src, (nint)((pos >> 32) - 1) * 2);
                ref float w1 = ref Unsafe.Add(ref src, (nint)((p1 >> 32) - 1) * 2);
                var a0 = Vector128.LoadUnsafe(ref w0).AsDouble();        // L-1 R-1 | L0 R0 of frame k
                var b0 = Vector128.LoadUnsafe(ref w0, 4).AsDouble();     // L1 R1 | L2 R2
                var a1 = Vector128.LoadUnsafe(ref w1).AsDouble();
                var b1 = Vector128.LoadUnsafe(ref w1, 4).AsDouble();
                var xm = Sse2.UnpackLow(a0, a1).AsSingle();
                var x0 = Sse2.UnpackHigh(a0, a1).AsSingle();
                var x1 = Sse2.UnpackLow(b0, b1).AsSingle();
                var x2 = Sse2.UnpackHigh(b0, b1).AsSingle();
                float t0 = (uint)pos * Frac, t1 = (uint)p1 * Frac;
                var t = Vector128.Create(t0, t0, t1, t1);
                float gain0 = g * f, gain1 = (g + dg) * (f + df);
                var gain = Vector128.Create(gain0, gain0, gain1, gain1);
                var c1 = half * (x1 - xm);
                var c2 = xm - twoHalf * x0 + two * x1 - half * x2;
                var c3 = half * (x2 - xm) + oneHalf * (x0 - x1);
                var y = ((c3 * t + c2) * t + c1) * t + x0;
                ref float o = ref Unsafe.Add(ref d, 2 * k);
                (Vector128.LoadUnsafe(ref o) + y * gain).StoreUnsafe(ref o);
                pos = p1 + inc;
                g += 2 * dg;
                f += 2 * df;
            }
        }
        for (; k < count; k++)
        {
            ref float w = ref Unsafe.Add(ref src, (nint)((pos >> 32) - 1) * 2);
            float t = (uint)pos * (1f / 4294967296f);
            float gain = g * f;
            ref float o = ref Unsafe.Add(ref d, 2 * k);
            o += Hermite(w, Unsafe.Add(ref w, 2), Unsafe.Add(ref w, 4), Unsafe.Add(ref w, 6), t) * gain;
            Unsafe.Add(ref o, 1) += Hermite(Unsafe.Add(ref w, 1), Unsafe.Add(ref w, 3), Unsafe.Add(ref w, 5), Unsafe.Add(ref w, 7), t) * gain;
            pos += inc;
            g += dg;
            f += df;
        }
        return pos;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Fetch(float[] data, long n, long i, bool loop, out float l, out float r)
    {
        if (loop) i = ((i % n) + n) % n;
        else if (i < 0 || i >= n) { l = r = 0f; return; }
        l = data[2 * i];
        r = data[2 * i + 1];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Hermite(float xm, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm);
        float c2 = xm - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    /// <summary>dst += src × gain, the gain ramping per frame; src and dst are interleaved stereo of equal length.</summary>
    public static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float g, float dg, float f, float df)
    {
        int frames = dst.Length / 2;
        if (dg == 0f && df == 0f)
        {
            AddConstant(dst, src, g * f);
            return;
        }
        for (int i = 0; i < frames; i++)
        {
            float gain = (g + dg * i) * (f + df * i);
            dst[2 * i] += src[2 * i] * gain;
            dst[2 * i + 1] += src[2 * i + 1] * gain;
        }
    }

    private static void AddConstant(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        if (gain == 0f) return;
        int i = 0, len = dst.Length;
        if (Vector.IsHardwareAccelerated && len >= Vector<float>.Count)
        {
            var gv = new Vector<float>(gain);
            ref float d = ref MemoryMarshal.GetReference(dst);
            ref float s = ref MemoryMarshal.GetReference(src);
            int last = len - Vector<float>.Count;
            for (; i <= last; i += Vector<float>.Count)
            {
                var dv = Vector.LoadUnsafe(ref d, (nuint)i);
                var sv = Vector.LoadUnsafe(ref s, (nuint)i);
                (dv + sv * gv).StoreUnsafe(ref d, (nuint)i);
            }
        }
        for (; i < len; i++) dst[i] += src[i] * gain;
    }
}
