#!/usr/bin/env python3
"""Lets TorchSharp's native glue load on a system whose C++ runtime is older than the one it was linked with.

libLibTorchSharp.so asks libstdc++ for the version tag GLIBCXX_3.4.32 for a single marker symbol
(std::ios_base_library_init) that GCC 13 headers reference but nothing calls; no relocation uses it.
A runtime without that tag (Debian 12 has GCC 12's) refuses to load the library. This marks each
such requirement weak in the given copy, which the dynamic loader then accepts, and only when the
system's libstdc++ lacks the tag. Usage: weaken_versions.py LIBRARY...
"""
import os
import struct
import sys

WANTED = [b"GLIBCXX_3.4.32", b"GLIBCXX_3.4.31"]
VER_FLG_WEAK = 0x2
SHT_GNU_VERNEED = 0x6FFFFFFE


def system_libstdcxx():
    for d in ("/lib/x86_64-linux-gnu", "/usr/lib/x86_64-linux-gnu", "/lib64", "/usr/lib64", "/lib/aarch64-linux-gnu", "/usr/lib"):
        p = os.path.join(d, "libstdc++.so.6")
        if os.path.exists(p):
            return p
    return None


def missing_tags():
    lib = system_libstdcxx()
    if lib is None:
        return []
    with open(lib, "rb") as f:
        data = f.read()
    return [t for t in WANTED if t + b"\0" not in data]


def weaken(path, tags):
    with open(path, "r+b") as f:
        elf = bytearray(f.read())
        if elf[:4] != b"\x7fELF" or elf[4] != 2 or elf[5] != 1:
            return 0
        shoff, = struct.unpack_from("<Q", elf, 0x28)
        shentsize, shnum = struct.unpack_from("<HH", elf, 0x3A)
        sections = [struct.unpack_from("<IIQQQQIIQQ", elf, shoff + i * shentsize) for i in range(shnum)]
        changed = 0
        for (_, sh_type, _, _, off, _, link, info, _, _) in sections:
            if sh_type != SHT_GNU_VERNEED:
                continue
            stroff = sections[link][4]
            at = off
            for _ in range(info):
                _, cnt, _, aux, nxt = struct.unpack_from("<HHIII", elf, at)
                a = at + aux
                for _ in range(cnt):
                    _, flags, _, name, anext = struct.unpack_from("<IHHII", elf, a)
                    end = elf.index(b"\0", stroff + name)
                    if bytes(elf[stroff + name:end]) in tags and not flags & VER_FLG_WEAK:
                        struct.pack_into("<H", elf, a + 4, flags | VER_FLG_WEAK)
                        changed += 1
                    a += anext
                at += nxt
        if changed:
            f.seek(0)
            f.write(elf)
        return changed


def main():
    tags = missing_tags()
    for path in sys.argv[1:]:
        if tags and os.path.exists(path):
            n = weaken(path, tags)
            if n:
                print(f"{path}: {n} version requirement(s) the system's libstdc++ lacks marked weak")
    return 0


if __name__ == "__main__":
    sys.exit(main())
