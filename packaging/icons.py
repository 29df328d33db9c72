"""Packs the icon's PNG pictures into the files the desktops read, with nothing but Python:

    python3 icons.py ico OUT.ico PNG...    (Windows: each picture kept as PNG, as Windows reads since Vista)
    python3 icons.py icns OUT.icns PNG...  (macOS: the 128, 256 and 512 pixel pictures)
"""
import struct
import sys

# The square PNG sizes an icns file names by type.
ICNS_TYPES = {128: b"ic07", 256: b"ic08", 512: b"ic09"}


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG picture")
    width, height = struct.unpack(">II", data[16:24])
    if width != height:
        raise SystemExit(f"{path}: an icon picture is square, not {width} x {height}")
    return width, data


def ico(out, paths):
    pictures = [read_png(p) for p in paths]
    header = struct.pack("<HHH", 0, 1, len(pictures))
    offset = 6 + 16 * len(pictures)
    entries, blobs = b"", b""
    for size, data in pictures:
        if size > 256:
            raise SystemExit("a Windows icon picture is at most 256 pixels")
        side = 0 if size == 256 else size  # 0 stands for 256
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(data), offset + len(blobs))
        blobs += data
    open(out, "wb").write(header + entries + blobs)


def icns(out, paths):
    chunks = b""
    for path in paths:
        size, data = read_png(path)
        if size not in ICNS_TYPES:
            continue
        chunks += ICNS_TYPES[size] + struct.pack(">I", len(data) + 8) + data
    if not chunks:
        raise SystemExit("an icns file needs a 128, 256 or 512 pixel picture")
    open(out, "wb").write(b"icns" + struct.pack(">I", len(chunks) + 8) + chunks)


if __name__ == "__main__":
    if len(sys.argv) < 4 or sys.argv[1] not in ("ico", "icns"):
        raise SystemExit(__doc__)
    {"ico": ico, "icns": icns}[sys.argv[1]](sys.argv[2], sys.argv[3:])
