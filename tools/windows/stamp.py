#!/usr/bin/env python3
"""Sets what wixl leaves to chance in a package's summary information, in place (tools/windows/msi.sh runs it):
stamp.py FILE.msi EPOCH PACKAGE-CODE

wixl writes the time of the build into the summary's dates and draws the package code at random, so two builds
of one commit would differ. The dates become EPOCH (the commit's time) and the package code the one given.
The package is a compound file; the summary is its "\\x05SummaryInformation" stream, an OLE property set.
"""
import struct
import sys

FREE, END = 0xFFFFFFFF, 0xFFFFFFFE
VT_LPSTR, VT_FILETIME = 30, 64
PID_REVNUMBER = 9  # the package code
SUMMARY = "\x05SummaryInformation"


class Compound:
    def __init__(self, data):
        if data[:8] != bytes.fromhex("d0cf11e0a1b11ae1"):
            raise ValueError("not a compound file")
        self.data = data
        self.sector = 1 << struct.unpack_from("<H", data, 0x1E)[0]
        self.mini = 1 << struct.unpack_from("<H", data, 0x20)[0]
        self.cutoff = struct.unpack_from("<I", data, 0x38)[0]
        fat_sectors = list(struct.unpack_from("<109I", data, 0x4C))
        difat, difat_count = struct.unpack_from("<II", data, 0x44)
        per = self.sector // 4 - 1
        for _ in range(difat_count):
            entries = struct.unpack_from(f"<{per + 1}I", data, self.offset(difat))
            fat_sectors += entries[:per]
            difat = entries[per]
        self.fat = []
        for s in fat_sectors:
            if s not in (FREE, END) and s < 0xFFFFFFFA:
                self.fat += struct.unpack_from(f"<{self.sector // 4}I", data, self.offset(s))
        minifat_start = struct.unpack_from("<I", data, 0x3C)[0]
        self.minifat = []
        for s in self.chain(minifat_start):
            self.minifat += struct.unpack_from(f"<{self.sector // 4}I", data, self.offset(s))
        self.entries = []
        for s in self.chain(struct.unpack_from("<I", data, 0x30)[0]):
            base = self.offset(s)
            for i in range(self.sector // 128):
                self.entries.append(base + i * 128)
        root = self.entries[0]
        self.ministream = [self.offset(s) for s in self.chain(struct.unpack_from("<I", data, root + 116)[0])]

    def offset(self, sector):
        return (sector + 1) * self.sector

    def chain(self, start, table=None):
        table = self.fat if table is None else table
        seen = set()
        while start not in (FREE, END) and start < len(table):
            if start in seen:
                raise ValueError("a sector chain loops")
            seen.add(start)
            yield start
            start = table[start]

    def stream(self, name):
        """The file offsets of each byte of the named stream."""
        for entry in self.entries:
            length = struct.unpack_from("<H", self.data, entry + 64)[0]
            if length < 2 or self.data[entry + 66] != 2:
                continue
            if self.data[entry:entry + length - 2].decode("utf-16-le") != name:
                continue
            start, size = struct.unpack_from("<IQ", self.data, entry + 116)
            if size < self.cutoff:
                spots = []
                for s in self.chain(start, self.minifat):
                    at = s * self.mini
                    page = self.ministream[at // self.sector]
                    spots += range(page + at % self.sector, page + at % self.sector + self.mini)
            else:
                spots = [b for s in self.chain(start) for b in range(self.offset(s), self.offset(s) + self.sector)]
            return spots[:size]
        raise ValueError(f"no stream {name!r}")


def stamp(path, epoch, package_code):
    with open(path, "rb") as f:
        data = bytearray(f.read())
    spots = Compound(data).stream(SUMMARY)
    summary = bytearray(data[i] for i in spots)
    section = struct.unpack_from("<I", summary, 28 + 16)[0]
    count = struct.unpack_from("<I", summary, section + 4)[0]
    filetime = (epoch + 11644473600) * 10_000_000
    dates = coded = 0
    for i in range(count):
        pid, at = struct.unpack_from("<II", summary, section + 8 + i * 8)
        value = section + at
        kind = struct.unpack_from("<I", summary, value)[0]
        if kind == VT_FILETIME:
            struct.pack_into("<Q", summary, value + 4, filetime)
            dates += 1
        elif pid == PID_REVNUMBER and kind == VT_LPSTR:
            length = struct.unpack_from("<I", summary, value + 4)[0]
            code = package_code.encode("ascii") + b"\0"
            if len(code) != length:
                raise ValueError("the package code has another length than wixl's")
            summary[value + 8:value + 8 + length] = code
            coded += 1
    if dates == 0 or coded != 1:
        raise ValueError("the summary holds no dates or no package code")
    for i, b in zip(spots, summary):
        data[i] = b
    with open(path, "wb") as f:
        f.write(data)


if __name__ == "__main__":
    if len(sys.argv) != 4:
        sys.exit("usage: stamp.py FILE.msi EPOCH PACKAGE-CODE")
    stamp(sys.argv[1], int(sys.argv[2]), sys.argv[3])
