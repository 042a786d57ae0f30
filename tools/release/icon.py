"""Wraps the game's PNG icon for the systems that want their own container: .ico (Windows) and .icns (macOS).
Both formats may hold a PNG as it is, so the picture is never resampled here."""
import struct
import sys


def ico(png: bytes) -> bytes:
    # One 256 x 256 image; width and height 0 mean 256 in an icon directory entry.
    header = struct.pack("<HHH", 0, 1, 1)
    entry = struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png), 6 + 16)
    return header + entry + png


def icns(png: bytes) -> bytes:
    # "ic08" is the 256 x 256 slot.
    body = b"ic08" + struct.pack(">I", 8 + len(png)) + png
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main() -> int:
    kind, source, target = sys.argv[1:4]
    png = open(source, "rb").read()
    if png[:8] != b"\x89PNG\r\n\x1a\n":
        print("not a PNG: " + source, file=sys.stderr)
        return 2
    data = {"ico": ico, "icns": icns}[kind](png)
    open(target, "wb").write(data)
    return 0


if __name__ == "__main__":
    sys.exit(main())
