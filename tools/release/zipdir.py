#!/usr/bin/env python3
"""zipdir.py OUT.zip DIR: DIR's contents into OUT.zip under DIR's own name, keeping each file's Unix mode
(the macOS bundle's executable must stay executable once unpacked), with a fixed time for every entry so that
the same build gives the same archive."""
import os
import sys
import zipfile


def main() -> int:
    if len(sys.argv) != 3:
        print('usage: zipdir.py OUT.zip DIR', file=sys.stderr)
        return 2
    out, root = sys.argv[1], os.path.abspath(sys.argv[2])
    base = os.path.dirname(root)
    with zipfile.ZipFile(out, 'w', zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for folder, dirs, files in os.walk(root):
            dirs.sort()
            for name in sorted(files):
                path = os.path.join(folder, name)
                info = zipfile.ZipInfo(os.path.relpath(path, base), date_time=(2020, 1, 1, 0, 0, 0))
                info.external_attr = (os.stat(path).st_mode & 0xFFFF) << 16
                info.compress_type = zipfile.ZIP_DEFLATED
                with open(path, 'rb') as f:
                    z.writestr(info, f.read(), compresslevel=9)
    return 0


if __name__ == '__main__':
    sys.exit(main())
