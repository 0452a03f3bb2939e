#!/usr/bin/env python3
"""Wraps the kit's 256x256 PNG icon as a Windows .ico and a macOS .icns. Both formats may hold a PNG as it is
(ICO since Vista, ICNS as its 'ic08' 256x256 entry), so no image library is needed and the picture is the
art generator's own, unchanged."""
import struct
import sys


def ico(png: bytes) -> bytes:
    # ICONDIR, one ICONDIRENTRY (0 stands for 256 pixels), then the PNG.
    header = struct.pack('<HHH', 0, 1, 1)
    entry = struct.pack('<BBBBHHII', 0, 0, 0, 0, 1, 32, len(png), 6 + 16)
    return header + entry + png


def icns(png: bytes) -> bytes:
    entry = b'ic08' + struct.pack('>I', 8 + len(png)) + png
    return b'icns' + struct.pack('>I', 8 + len(entry)) + entry


def main() -> int:
    if len(sys.argv) != 4:
        print('usage: icons.py ICON.png OUT.ico OUT.icns', file=sys.stderr)
        return 2
    png = open(sys.argv[1], 'rb').read()
    if png[:8] != b'\x89PNG\r\n\x1a\n' or struct.unpack('>II', png[16:24]) != (256, 256):
        print(f'icons.py: {sys.argv[1]} is not a 256x256 PNG', file=sys.stderr)
        return 1
    open(sys.argv[2], 'wb').write(ico(png))
    open(sys.argv[3], 'wb').write(icns(png))
    return 0


if __name__ == '__main__':
    sys.exit(main())
