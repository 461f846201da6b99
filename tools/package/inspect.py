#!/usr/bin/env python3
"""Checks for tools/check-packages.sh, standard library only.

  inspect.py title SHOT.png        the screenshot shows the title screen: the yellow CARRERA across its top
  inspect.py pe FILE               FILE is a 64-bit Windows executable carrying an icon and version information
  inspect.py macho FILE ARCH       FILE is a Mach-O image for ARCH (x86_64 or arm64)
  inspect.py bundle APP VERSION    APP/Contents/Info.plist reads, names VERSION, its executable and its icon set

Each prints one line saying what it found and exits 1 when the check fails.
"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG")
    pos, idat = 8, b""
    while pos < len(data):
        (n,) = struct.unpack(">I", data[pos:pos + 4])
        kind, body = data[pos + 4:pos + 8], data[pos + 8:pos + 8 + n]
        pos += 12 + n
        if kind == b"IHDR":
            w, h, depth, colour = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
    channels = {2: 3, 6: 4}.get(colour)
    if depth != 8 or channels is None:
        raise SystemExit(f"{path}: only 8-bit RGB or RGBA is read here (depth {depth}, colour type {colour})")
    raw, stride, rows, prev = zlib.decompress(idat), w * channels, [], bytearray(w * channels)
    for y in range(h):
        f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if f == 1:
                line[i] = (line[i] + a) & 255
            elif f == 2:
                line[i] = (line[i] + b) & 255
            elif f == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return w, h, channels, rows


def title(path):
    w, h, ch, rows = read_png(path)
    # The title's letters are the palette's yellow (255, 236, 120), in the top fifth of the portrait canvas.
    band = rows[: h // 5]
    yellow = sum(1 for line in band for x in range(w)
                 if line[x * ch] > 215 and line[x * ch + 1] > 195 and line[x * ch + 2] < 170)
    share = yellow / float(w * len(band))
    print(f"title: {w}x{h}, {share:.1%} of the top fifth is the title's yellow")
    return share > 0.03


def pe(path):
    data = open(path, "rb").read()
    ok = data[:2] == b"MZ"
    (at,) = struct.unpack("<I", data[0x3C:0x40])
    ok = ok and data[at:at + 4] == b"PE\0\0" and struct.unpack("<H", data[at + 4:at + 6])[0] == 0x8664
    icons = data.count(b"\x89PNG\r\n\x1a\n")
    version = "ProductVersion".encode("utf-16-le") in data and "FileVersion".encode("utf-16-le") in data
    print(f"pe: {path}: x64 executable {ok}, {icons} icon images, version information {version}")
    return ok and icons > 0 and version


def macho(path, arch):
    data = open(path, "rb").read(8)
    magic, cpu = struct.unpack("<II", data)
    want = {"x86_64": 0x01000007, "arm64": 0x0100000C}[arch]
    print(f"macho: {path}: magic {magic:#x}, cpu {cpu:#x} (want {want:#x}, {arch})")
    return magic == 0xFEEDFACF and cpu == want


def bundle(app, version):
    import os
    import plistlib
    contents = os.path.join(app, "Contents")
    with open(os.path.join(contents, "Info.plist"), "rb") as f:
        info = plistlib.load(f)
    exe = os.path.join(contents, "MacOS", info.get("CFBundleExecutable", ""))
    icns = os.path.join(contents, "Resources", info.get("CFBundleIconFile", "") + ".icns")
    icon_ok = False
    if os.path.isfile(icns):
        with open(icns, "rb") as f:
            head = f.read(8)
        icon_ok = head[:4] == b"icns" and struct.unpack(">I", head[4:])[0] == os.path.getsize(icns)
    ok = (info.get("CFBundleShortVersionString") == version and info.get("CFBundlePackageType") == "APPL"
          and os.access(exe, os.X_OK) and icon_ok)
    print(f"bundle: {info.get('CFBundleIdentifier')} {info.get('CFBundleShortVersionString')}, executable {os.path.basename(exe)}, "
          f"icon set {os.path.basename(icns)} {'readable' if icon_ok else 'missing or damaged'}")
    return ok


if __name__ == "__main__":
    what, args = sys.argv[1], sys.argv[2:]
    passed = {"title": title, "pe": pe, "macho": macho, "bundle": bundle}[what](*args)
    sys.exit(0 if passed else 1)
