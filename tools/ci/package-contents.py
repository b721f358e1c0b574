#!/usr/bin/env python3
"""Checks what a package from tools/package holds: package-contents.py ARCHIVE VERSION RID.

Each system's archive must carry the program, its native window library, the assets, LICENSE and
THIRD-PARTY-NOTICES, and no debug files; Linux also the desktop entry and icons, macOS a bundle with
its Info.plist and icon, Windows a windowed program with the icon and version information in it."""
import plistlib, re, struct, sys, tarfile, zipfile

archive, version, rid = sys.argv[1:4]
problems = []


def need(condition, what):
    if not condition:
        problems.append(what)


if archive.endswith('.tar.gz'):
    with tarfile.open(archive) as t:
        members = {m.name: m for m in t.getmembers()}
        top = f'CountAlong-{version}-{rid}/'
        names = set(members)
        read = lambda n: t.extractfile(members[n]).read()
        executable = lambda n: n in members and members[n].mode & 0o111
        need(executable(top + 'CountAlong'), 'the program, executable')
        need(top + 'libraylib.so' in names, 'libraylib.so')
        desktop = read(top + 'countalong.desktop').decode() if top + 'countalong.desktop' in names else ''
        need(re.search(r'^StartupWMClass=CountAlong$', desktop, re.M), 'countalong.desktop with StartupWMClass=CountAlong')
        need(re.search(r'^Icon=countalong$', desktop, re.M), 'countalong.desktop naming the icon')
        for size in (16, 32, 48, 64, 128, 256):
            need(f'{top}icons/hicolor/{size}x{size}/apps/countalong.png' in names, f'the {size}px icon')
        need(executable(top + 'install.sh'), 'install.sh')
        legal = [top + 'INSTALL', top + 'LICENSE', top + 'THIRD-PARTY-NOTICES']
else:
    with zipfile.ZipFile(archive) as z:
        names = set(z.namelist())
        read = z.read
        executable = lambda n: n in names and (z.getinfo(n).external_attr >> 16) & 0o111
        if rid.startswith('win'):
            top = 'CountAlong/'
            need(top + 'raylib.dll' in names, 'raylib.dll')
            exe = read(top + 'CountAlong.exe') if top + 'CountAlong.exe' in names else b''
            legal = [top + 'INSTALL.txt', top + 'LICENSE.txt', top + 'THIRD-PARTY-NOTICES.txt']
            if exe:
                pe = struct.unpack_from('<I', exe, 0x3C)[0]
                need(exe[pe:pe + 4] == b'PE\0\0', 'CountAlong.exe a PE file')
                optional = pe + 24
                need(struct.unpack_from('<H', exe, optional + 68)[0] == 2, 'CountAlong.exe windowed (subsystem 2)')
                # The resource table's top level: the types of resource the file carries.
                sections, opt_size = struct.unpack_from('<H', exe, pe + 6)[0], struct.unpack_from('<H', exe, pe + 20)[0]
                rva = struct.unpack_from('<I', exe, optional + 112 + 2 * 8)[0]
                types = set()
                for s in range(sections):
                    h = optional + opt_size + 40 * s
                    vsize, vaddr, _, raw = struct.unpack_from('<IIII', exe, h + 8)
                    if vaddr <= rva < vaddr + vsize:
                        at = raw + rva - vaddr
                        named, ids = struct.unpack_from('<HH', exe, at + 12)
                        for e in range(named + ids):
                            types.add(struct.unpack_from('<I', exe, at + 16 + 8 * e)[0])
                need(14 in types, 'the icon inside CountAlong.exe')
                need(16 in types, 'version information inside CountAlong.exe')
                need(version.encode('utf-16-le') in exe, 'the version ' + version + ' inside CountAlong.exe')
            else:
                need(False, 'CountAlong.exe')
        else:
            top = f'CountAlong-{version}-{rid}/CountAlong.app/Contents/'
            need(executable(top + 'MacOS/CountAlong'), 'the program in the bundle, executable')
            need(top + 'MacOS/libraylib.dylib' in names, 'libraylib.dylib')
            need(top + 'Resources/CountAlong.icns' in names and read(top + 'Resources/CountAlong.icns')[:4] == b'icns', 'the .icns icon')
            plist = plistlib.loads(read(top + 'Info.plist')) if top + 'Info.plist' in names else {}
            need(plist.get('CFBundleExecutable') == 'CountAlong', 'Info.plist naming the program')
            need(plist.get('CFBundleIconFile') == 'CountAlong.icns', 'Info.plist naming the icon')
            need(plist.get('CFBundleShortVersionString') == version, 'Info.plist with the version')
            legal = [top + 'Resources/LICENSE.txt', top + 'Resources/THIRD-PARTY-NOTICES.txt',
                     f'CountAlong-{version}-{rid}/INSTALL.txt']
            top += 'MacOS/'

for name in legal:
    need(name in names, name.rsplit('/', 1)[-1])
need(any(n.startswith(top + 'assets/Images/') for n in names), 'the assets beside the program')
need(top + 'assets/Font/Comfortaa-Bold.ttf' in names, 'the fonts')
debug = sorted(n for n in names if re.search(r'\.(pdb|dbg)$|\.dSYM/', n))
need(not debug, 'no debug files (found ' + ', '.join(debug[:3]) + ')')

if problems:
    print(f'package contents: {archive}: missing or wrong: ' + '; '.join(problems))
    sys.exit(1)
print(f'package contents: {archive.rsplit("/", 1)[-1]}: {len(names)} entries, all expected parts present')
