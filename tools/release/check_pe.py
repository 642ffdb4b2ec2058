#!/usr/bin/env python3
"""Checks that a Windows program is windowed (no console opens beside it) and carries an icon.

    python3 tools/release/check_pe.py Zhuankuai.exe

Reads the PE header by hand (standard library only): the optional header's subsystem must be 2
(Windows GUI), and the resource directory must hold an icon group (RT_GROUP_ICON) and its icons
(RT_ICON). Prints what it found; exits 1 when either is missing or the file is no PE image.
"""
import struct
import sys

SUBSYSTEM_WINDOWS_GUI = 2
RT_ICON = 3
RT_GROUP_ICON = 14


def read_pe(data):
    if data[:2] != b"MZ":
        raise ValueError("no MZ header")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if pe + 24 > len(data) or data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("no PE signature")
    sections, opt_size = struct.unpack_from("<H12xH", data, pe + 6)
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    if magic not in (0x10B, 0x20B):
        raise ValueError(f"unknown optional header magic {magic:#x}")
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    dirs = opt + (96 if magic == 0x10B else 112)
    res_rva, res_size = struct.unpack_from("<II", data, dirs + 2 * 8)
    table = []
    for i in range(sections):
        s = opt + opt_size + 40 * i
        vsize, vaddr, rsize, raw = struct.unpack_from("<IIII", data, s + 8)
        table.append((vaddr, max(vsize, rsize), raw))
    return subsystem, res_rva, res_size, table


def offset_of(rva, table):
    for vaddr, size, raw in table:
        if vaddr <= rva < vaddr + size:
            return raw + rva - vaddr
    raise ValueError(f"RVA {rva:#x} is in no section")


def resource_types(data, res_rva, table):
    if res_rva == 0:
        return {}
    root = offset_of(res_rva, table)
    named, ids = struct.unpack_from("<HH", data, root + 12)
    types = {}
    for i in range(named + ids):
        name, target = struct.unpack_from("<II", data, root + 16 + 8 * i)
        if name & 0x80000000 or not target & 0x80000000:
            continue
        sub = root + (target & 0x7FFFFFFF)
        n_named, n_ids = struct.unpack_from("<HH", data, sub + 12)
        types[name] = n_named + n_ids
    return types


def main(path):
    with open(path, "rb") as f:
        data = f.read()
    try:
        subsystem, res_rva, _, table = read_pe(data)
        types = resource_types(data, res_rva, table)
    except (ValueError, struct.error) as e:
        print(f"{path}: not a readable PE image ({e})")
        return 1
    icons, groups = types.get(RT_ICON, 0), types.get(RT_GROUP_ICON, 0)
    print(f"{path}: subsystem {subsystem} ({'windowed' if subsystem == SUBSYSTEM_WINDOWS_GUI else 'console or other'}), "
          f"{groups} icon group(s), {icons} icon image(s)")
    ok = subsystem == SUBSYSTEM_WINDOWS_GUI and icons > 0 and groups > 0
    return 0 if ok else 1


if __name__ == "__main__":
    if len(sys.argv) != 2:
        print(__doc__.strip())
        sys.exit(2)
    sys.exit(main(sys.argv[1]))
