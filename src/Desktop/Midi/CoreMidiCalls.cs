using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// The few CoreMIDI, CoreFoundation and Mach calls the macOS input uses, raw (MIDIServices.h, CFString.h,
/// CFRunLoop.h, mach_time.h). Only <see cref="CoreMidiClient"/>, <see cref="CoreFoundationString"/> and
/// <see cref="CoreMidiInput"/> call them. Object references (MIDIClientRef, MIDIPortRef, MIDIEndpointRef) are
/// UInt32s; an OSStatus of 0 is success. A missing framework shows up as <see cref="DllNotFoundException"/>.
/// </summary>
[SupportedOSPlatform("macos")]
internal static unsafe partial class CoreMidiCalls
{
    private const string CoreMidi = "/System/Library/Frameworks/CoreMIDI.framework/CoreMIDI";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const string LibSystem = "/usr/lib/libSystem.dylib";

    public const uint Utf8 = 0x08000100; // kCFStringEncodingUTF8

    // MIDINotificationMessageID
    public const int SetupChanged = 1, ObjectAdded = 2, ObjectRemoved = 3;
    public const int ObjectTypeSource = 2; // kMIDIObjectType_Source

    // CFRunLoopRunResult
    public const int RunLoopFinished = 1;

    /// <summary>MIDIObjectAddRemoveNotification: after the MIDINotification header (id, size), the parent and its
    /// type, the child and its type, each 4 bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct AddRemoveNotification
    {
        public int MessageId;
        public uint MessageSize;
        public uint Parent;
        public int ParentType;
        public uint Child;
        public int ChildType;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MachTimebaseInfo
    {
        public uint Numer;
        public uint Denom;
    }

    [LibraryImport(CoreMidi)]
    public static partial int MIDIClientCreate(nint name, delegate* unmanaged<nint, nint, void> notifyProc, nint notifyRefCon, out uint client);

    [LibraryImport(CoreMidi)]
    public static partial int MIDIClientDispose(uint client);

    [LibraryImport(CoreMidi)]
    public static partial int MIDIInputPortCreate(uint client, nint portName, delegate* unmanaged<nint, nint, nint, void> readProc, nint refCon, out uint port);

    [LibraryImport(CoreMidi)]
    public static partial int MIDIPortDispose(uint port);

    [LibraryImport(CoreMidi)]
    public static partial nuint MIDIGetNumberOfSources();

    [LibraryImport(CoreMidi)]
    public static partial uint MIDIGetSource(nuint index);

    [LibraryImport(CoreMidi)]
    public static partial int MIDIPortConnectSource(uint port, uint source, nint connRefCon);

    [LibraryImport(CoreMidi)]
    public static partial int MIDIPortDisconnectSource(uint port, uint source);

    [LibraryImport(CoreMidi)]
    public static partial int MIDIObjectGetStringProperty(uint obj, nint propertyId, out nint value);

    [LibraryImport(CoreFoundation)]
    public static partial nint CFStringCreateWithCString(nint allocator, byte* text, uint encoding);

    [LibraryImport(CoreFoundation)]
    public static partial nint CFStringGetLength(nint text);

    [LibraryImport(CoreFoundation)]
    public static partial nint CFStringGetMaximumSizeForEncoding(nint length, uint encoding);

    [LibraryImport(CoreFoundation)]
    public static partial byte CFStringGetCString(nint text, byte* buffer, nint bufferSize, uint encoding);

    [LibraryImport(CoreFoundation)]
    public static partial void CFRelease(nint obj);

    [LibraryImport(CoreFoundation)]
    public static partial int CFRunLoopRunInMode(nint mode, double seconds, byte returnAfterSourceHandled);

    [LibraryImport(LibSystem)]
    public static partial ulong mach_absolute_time();

    [LibraryImport(LibSystem)]
    public static partial int mach_timebase_info(out MachTimebaseInfo info);

    /// <summary>kMIDIPropertyDisplayName: the name a source is shown by ("Roland TD-17 Port 1").</summary>
    public static nint DisplayNameProperty => Constant(CoreMidi, "kMIDIPropertyDisplayName");

    /// <summary>kCFRunLoopDefaultMode.</summary>
    public static nint DefaultRunLoopMode => Constant(CoreFoundation, "kCFRunLoopDefaultMode");

    /// <summary>A framework's exported CFStringRef constant: the export is the variable, which holds the string.</summary>
    private static nint Constant(string library, string name) =>
        *(nint*)NativeLibrary.GetExport(NativeLibrary.Load(library), name);
}
