#!/usr/bin/env python3
"""Checks a built Cookaroo.exe the way Windows will see it, without Windows: a graphical program (no console window),
the app icon in its resources, and version information naming the game and its version.

    tools/check-windows-exe.py dist/cookaroo-VERSION-win-x64/Cookaroo.exe VERSION [packaging/icons/cookaroo.ico]

Prints what it found and exits 1 with one line per fault.
"""
import struct
import sys

RT_ICON, RT_GROUP_ICON, RT_VERSION = 3, 14, 16
GUI, CONSOLE = 2, 3


def read_pe(data):
    if data[:2] != b"MZ":
        raise ValueError("not a Windows program (no MZ header)")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("not a Windows program (no PE header)")
    sections_count = struct.unpack_from("<H", data, pe + 6)[0]
    optional_size = struct.unpack_from("<H", data, pe + 20)[0]
    optional = pe + 24
    magic = struct.unpack_from("<H", data, optional)[0]
    subsystem = struct.unpack_from("<H", data, optional + 68)[0]
    directories = optional + (112 if magic == 0x20B else 96)
    resource_rva, resource_size = struct.unpack_from("<II", data, directories + 2 * 8)
    sections = []
    table = optional + optional_size
    for i in range(sections_count):
        name, vsize, vaddr, rawsize, rawptr = struct.unpack_from("<8sIIII", data, table + 40 * i)
        sections.append((vaddr, max(vsize, rawsize), rawptr))
    return subsystem, resource_rva, resource_size, sections


def offset_of(rva, sections):
    for vaddr, size, rawptr in sections:
        if vaddr <= rva < vaddr + size:
            return rva - vaddr + rawptr
    raise ValueError(f"address {rva:#x} lies in no section")


def resources(data, resource_rva, sections):
    """Every resource as (type, name, bytes)."""
    base = offset_of(resource_rva, sections)
    found = []

    def entries(at):
        named, ids = struct.unpack_from("<HH", data, base + at + 12)
        for i in range(named + ids):
            ident, target = struct.unpack_from("<II", data, base + at + 16 + 8 * i)
            yield ident, target

    for kind, to_names in entries(0):
        for name, to_languages in entries(to_names & 0x7FFFFFFF):
            for _, to_data in entries(to_languages & 0x7FFFFFFF):
                rva, size = struct.unpack_from("<II", data, base + to_data)
                start = offset_of(rva, sections)
                found.append((kind, name, data[start:start + size]))
    return found


def version_strings(blob):
    """The StringFileInfo pairs of a VS_VERSIONINFO resource."""
    text = blob.decode("utf-16-le", errors="replace")
    strings = {}
    for key in ("CompanyName", "FileDescription", "FileVersion", "InternalName", "LegalCopyright",
                "OriginalFilename", "ProductName", "ProductVersion"):
        at = text.find(key + "\0")
        if at < 0:
            continue
        rest = text[at + len(key) + 1:].lstrip("\0")
        strings[key] = rest[:rest.find("\0")] if "\0" in rest else rest
    return strings


def main(argv):
    if len(argv) < 3:
        print(__doc__.strip())
        return 2
    exe, version = argv[1], argv[2]
    icon = argv[3] if len(argv) > 3 else None
    data = open(exe, "rb").read()
    faults = []
    subsystem, resource_rva, _, sections = read_pe(data)
    kind = {GUI: "graphical", CONSOLE: "console"}.get(subsystem, f"subsystem {subsystem}")
    print(f"{exe}: a {kind} program")
    if subsystem != GUI:
        faults.append(f"{exe} is a {kind} program: a console window would open behind the game")
    found = resources(data, resource_rva, sections) if resource_rva else []
    icons = [r for r in found if r[0] == RT_ICON]
    groups = [r for r in found if r[0] == RT_GROUP_ICON]
    print(f"{exe}: {len(icons)} icon images in {len(groups)} icon groups")
    if not groups or not icons:
        faults.append(f"{exe} carries no icon: Explorer would show the generic program icon")
    elif icon is not None:
        # The .ico's images, each stored whole as an icon resource.
        ico = open(icon, "rb").read()
        count = struct.unpack_from("<H", ico, 4)[0]
        wanted = []
        for i in range(count):
            size, at = struct.unpack_from("<II", ico, 6 + 16 * i + 8)
            wanted.append(ico[at:at + size])
        missing = [i for i, image in enumerate(wanted) if image not in [r[2] for r in icons]]
        if missing:
            faults.append(f"{exe}: the icon images of {icon} numbered {missing} are not in the program")
    versions = [r for r in found if r[0] == RT_VERSION]
    strings = version_strings(versions[0][2]) if versions else {}
    for key, value in sorted(strings.items()):
        print(f"{exe}: {key} = {value}")
    if not versions:
        faults.append(f"{exe} carries no version information")
    else:
        if strings.get("ProductName") != "Cookaroo":
            faults.append(f"{exe}: ProductName is {strings.get('ProductName')!r}, not 'Cookaroo'")
        if not strings.get("ProductVersion", "").startswith(version):
            faults.append(f"{exe}: ProductVersion is {strings.get('ProductVersion')!r}, not {version}")
        if not strings.get("FileVersion", "").startswith(version):
            faults.append(f"{exe}: FileVersion is {strings.get('FileVersion')!r}, not {version}")
    for fault in faults:
        print(f"check-windows-exe: {fault}")
    return 1 if faults else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
