#!/usr/bin/env bash
# Builds the self-contained releases a parent installs: one folder and one archive per desktop in dist/.
#   tools/release.sh                 # linux-x64, win-x64 and osx-arm64
#   tools/release.sh linux-x64       # just one
# Each release holds the game, its content, the .NET runtime and the native libraries (no SDK needed), compiled
# ahead of time (one composite ReadyToRun image) for a quicker start, without debug symbols. COOKAROO_HOMEPAGE sets the address the
# software-centre metadata gives for the screenshots (docs/release.md).
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
version=$(dotnet msbuild src/Cookaroo/Cookaroo.csproj -getProperty:Version)
homepage=${COOKAROO_HOMEPAGE:-https://cookaroo.example}
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
id=app.cookaroo.Cookaroo
mkdir -p dist

# zip that keeps the executable bits (macOS needs them on the program and its libraries).
zipdir() {
  python3 - "$1" "$2" <<'PY'
import os, sys, zipfile
src, out = sys.argv[1], sys.argv[2]
base = os.path.dirname(src)
with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for root, dirs, files in os.walk(src):
        dirs.sort()
        for name in sorted(files):
            path = os.path.join(root, name)
            info = zipfile.ZipInfo.from_file(path, os.path.relpath(path, base))
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(path, "rb") as f:
                z.writestr(info, f.read())
PY
}

# The app icon for macOS: an .icns file holding the 128 and 256 px PNGs.
icns() {
  python3 - "$1" packaging/icons/cookaroo-128.png packaging/icons/cookaroo-256.png <<'PY'
import struct, sys
out, p128, p256 = sys.argv[1:]
body = b""
for kind, path in ((b"ic07", p128), (b"ic08", p256)):
    data = open(path, "rb").read()
    body += kind + struct.pack(">I", len(data) + 8) + data
open(out, "wb").write(b"icns" + struct.pack(">I", len(body) + 8) + body)
PY
}

for rid in "${rids[@]}"; do
  name=cookaroo-$version-$rid
  out=dist/$name
  rm -rf "$out" "dist/$name.tar.gz" "dist/$name.zip"
  echo "== $name"
  app=$out
  [ "$rid" = osx-arm64 ] && app=$out/Cookaroo.app/Contents/MacOS
  # One composite image of the game, its libraries and the framework: the framework's generic code over the
  # game's own types is compiled ahead of time too, which separate images cannot hold (docs/release.md).
  dotnet publish src/Cookaroo -c Release -r "$rid" --self-contained -nologo -v:q \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false -o "$app"
  # Files only a debugger or a crash-dump tool reads.
  rm -f "$app"/createdump "$app"/createdump.exe "$app"/libmscordaccore.* "$app"/libmscordbi.* "$app"/mscordaccore*.dll "$app"/mscordbi.dll "$app"/*.pdb

  case "$rid" in
    linux-*)
      share=$out/share
      mkdir -p "$share/applications" "$share/metainfo" "$share/icons/hicolor/scalable/apps"
      cp packaging/linux/$id.desktop "$share/applications/"
      sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$date|g" -e "s|@HOMEPAGE@|$homepage|g" \
        packaging/linux/$id.metainfo.xml.in > "$share/metainfo/$id.metainfo.xml"
      cp packaging/icons/cookaroo.svg "$share/icons/hicolor/scalable/apps/$id.svg"
      for s in 48 128 256; do
        mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
        cp packaging/icons/cookaroo-$s.png "$share/icons/hicolor/${s}x${s}/apps/$id.png"
      done
      mkdir -p "$share/cookaroo/screenshots"
      cp packaging/screenshots/*.png "$share/cookaroo/screenshots/"
      cp packaging/linux/install.sh "$out/"
      tar -C dist -czf "dist/$name.tar.gz" "$name"
      echo "dist/$name.tar.gz: $(du -h "dist/$name.tar.gz" | cut -f1) (folder $(du -sh "$out" | cut -f1))"
      ;;
    osx-*)
      contents=$out/Cookaroo.app/Contents
      mkdir -p "$contents/Resources"
      icns "$contents/Resources/Cookaroo.icns"
      sed "s|@VERSION@|$version|g" packaging/macos/Info.plist.in > "$contents/Info.plist"
      zipdir "$out" "dist/$name.zip"
      echo "dist/$name.zip: $(du -h "dist/$name.zip" | cut -f1) (folder $(du -sh "$out" | cut -f1))"
      ;;
    win-*)
      # Windows' view of the program, read from the .exe itself: graphical, with the icon and the version information.
      python3 tools/check-windows-exe.py "$app/Cookaroo.exe" "$version" packaging/icons/cookaroo.ico
      zipdir "$out" "dist/$name.zip"
      echo "dist/$name.zip: $(du -h "dist/$name.zip" | cut -f1) (folder $(du -sh "$out" | cut -f1))"
      ;;
    *)
      zipdir "$out" "dist/$name.zip"
      echo "dist/$name.zip: $(du -h "dist/$name.zip" | cut -f1) (folder $(du -sh "$out" | cut -f1))"
      ;;
  esac
done
