/*
 * Ties a CFStringRef to a SafeHandle, so one CFRelease balances the reference that Create makes or
 * Own takes over, while ToString copies the text out.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using static Kestrom.Desktop.Midi.CoreMidiCalls;

namespace Kestrom.Desktop.Midi;

/// <summary>A CFStringRef we own: released when disposed. Any thread.</summary>
[SupportedOSPlatform("macos")]
internal sealed unsafe class CoreFoundationString : SafeHandle
{
    private CoreFoundationString(nint handle) : base(0, ownsHandle: true) => SetHandle(handle);

    /// <summary>
    /// SafeHandle skips ReleaseHandle while this is true, so a null reference never reaches
    /// CFRelease.
    /// </summary>
    public override bool IsInvalid => handle == 0;

    public nint Ref => handle;

    public static CoreFoundationString Create(string text)
    {
        // The call takes no length, so the added NUL marks the end.
        var utf8 = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = utf8) return new CoreFoundationString(CFStringCreateWithCString(0, p, Utf8));
    }

    /// <summary>Takes ownership of a string a "Copy"/"Create" call (or MIDIObjectGetStringProperty) returned.</summary>
    public static CoreFoundationString Own(nint text) => new(text);

    public override string ToString()
    {
        if (IsInvalid) return "";
        nint size = CFStringGetMaximumSizeForEncoding(CFStringGetLength(handle), Utf8) + 1;
        // The size is a worst case; text that needs over 4096 bytes with its NUL yields "", not a
        // cut string.
        var buffer = new byte[(int)Math.Min(size, 4096)];
        fixed (byte* p = buffer)
            return CFStringGetCString(handle, p, buffer.Length, Utf8) != 0 ? Marshal.PtrToStringUTF8((nint)p) ?? "" : "";
    }

    protected override bool ReleaseHandle()
    {
        CFRelease(handle);
        return true;
    }
}
