#!/usr/bin/env bash
# Checks the Linux release as a parent would get it: validates the launcher entry and the software-centre
# metadata, unpacks the archive into an empty folder and starts the game there with no .NET SDK in reach:
# headless, the bot plays from the splash to the mode selection; then in a window under a virtual display.
#   tools/check-release.sh [dist/cookaroo-VERSION-linux-x64.tar.gz]
set -euo pipefail
cd "$(dirname "$0")/.."
version=$(dotnet msbuild src/Cookaroo/Cookaroo.csproj -getProperty:Version)
archive=${1:-dist/cookaroo-$version-linux-x64.tar.gz}
name=$(basename "$archive" .tar.gz)
[ -f "$archive" ] || { echo "check-release: $archive is missing (run tools/release.sh linux-x64)"; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tar -C "$work" -xzf "$archive"
game=$work/$name
id=app.cookaroo.Cookaroo

desktop-file-validate "$game/share/applications/$id.desktop"
appstreamcli validate --no-net --explain "$game/share/metainfo/$id.metainfo.xml"
grep -q "<release version=\"$version\"" "$game/share/metainfo/$id.metainfo.xml" || { echo "check-release: the metainfo does not name version $version"; exit 1; }
for s in 48 128 256; do
  python3 - "$game/share/icons/hicolor/${s}x${s}/apps/$id.png" "$s" <<'PY'
import struct, sys
data = open(sys.argv[1], "rb").read(24)
w, h = struct.unpack(">II", data[16:24])
assert data[:8] == b"\x89PNG\r\n\x1a\n" and w == h == int(sys.argv[2]), f"{sys.argv[1]}: {w} x {h}, not {sys.argv[2]}"
PY
done

# An environment with no dotnet on PATH (the PATH is an empty folder) and no SDK variables.
mkdir -p "$work/home" "$work/run" "$work/nobin"
clean=(env -i "HOME=$work/home" "PATH=$work/nobin" "LANG=C.UTF-8")
if "${clean[@]}" /bin/sh -c 'command -v dotnet' >/dev/null; then echo "check-release: dotnet is still on the clean PATH"; exit 1; fi

[ "$("${clean[@]}" "$game/Cookaroo" --version)" = "Cookaroo $version" ] || { echo "check-release: --version is not $version"; exit 1; }

(cd "$work/run" && "${clean[@]}" "$game/Cookaroo" --headless --autoplay --until selection \
  --data-dir "$work/data1" --report "$work/headless.json" > "$work/headless.log" 2>&1) || { cat "$work/headless.log"; exit 1; }
grep -q '"exit": "until-reached"' "$work/headless.json" || { cat "$work/headless.log"; echo "check-release: the headless run did not reach the mode selection"; exit 1; }
echo "check-release: headless from an empty folder without the SDK reached the mode selection"

if command -v xvfb-run >/dev/null 2>&1; then
  export work game
  (cd "$work/run" && xvfb-run -a -s "-screen 0 1280x900x24" /bin/sh -c \
    'exec env -i HOME="$work/home" PATH="$work/nobin" LANG=C.UTF-8 DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" \
       "$game/Cookaroo" --frames 120 --mute --data-dir "$work/data2" --screenshot "$work/window.png"' \
    > "$work/window.log" 2>&1) || { cat "$work/window.log"; exit 1; }
  [ -s "$work/window.png" ] || { cat "$work/window.log"; echo "check-release: the window showed nothing"; exit 1; }
  cp "$work/window.png" dist/check-release-window.png
  echo "check-release: the window opened from an empty folder without the SDK (dist/check-release-window.png)"
else
  echo "check-release: no xvfb-run here, the window start is not checked"
fi

# The install script: a launcher entry with the icon, a command that runs, and a clean uninstall.
inst=$work/installed-home
mkdir -p "$inst"
HOME=$inst XDG_DATA_HOME= sh "$game/install.sh" > /dev/null
desktop-file-validate "$inst/.local/share/applications/$id.desktop"
for f in icons/hicolor/256x256/apps/$id.png icons/hicolor/scalable/apps/$id.svg metainfo/$id.metainfo.xml; do
  [ -f "$inst/.local/share/$f" ] || { echo "check-release: install.sh did not install $f"; exit 1; }
done
env -i "HOME=$inst" "PATH=$work/nobin" "$inst/.local/bin/cookaroo" --headless --frames 30 --data-dir "$work/data3" > "$work/installed.log" 2>&1 \
  || { cat "$work/installed.log"; echo "check-release: the installed command does not run"; exit 1; }
HOME=$inst XDG_DATA_HOME= sh "$game/install.sh" --uninstall > /dev/null
[ ! -e "$inst/.local/lib/cookaroo" ] && [ ! -e "$inst/.local/share/applications/$id.desktop" ] || { echo "check-release: --uninstall left the game behind"; exit 1; }
echo "check-release: install.sh installs a launcher entry with the icon and a working command, and uninstalls"
