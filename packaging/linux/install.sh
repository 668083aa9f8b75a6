#!/bin/sh
# Installs Cookaroo for the current user, from the folder this script is in: the game goes to
# ~/.local/lib/cookaroo, a "cookaroo" command to ~/.local/bin, and the launcher entry, icons and
# software-centre metadata under ~/.local/share. Run it again to update; "./install.sh --uninstall" removes it all.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/cookaroo
bin=$HOME/.local/bin
id=app.cookaroo.Cookaroo

remove() {
  rm -rf "$lib"
  rm -f "$bin/cookaroo" "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml" "$data/icons/hicolor/scalable/apps/$id.svg"
  for s in 48 128 256; do rm -f "$data/icons/hicolor/${s}x${s}/apps/$id.png"; done
}

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
  remove; refresh
  echo "Cookaroo is removed. Saved games stay in $data/cookaroo."
  exit 0
fi

remove
mkdir -p "$lib" "$bin" "$data/applications" "$data/metainfo" "$data/icons/hicolor/scalable/apps"
# Everything but the desktop files themselves is the game.
for f in "$here"/*; do
  case "$(basename "$f")" in share|install.sh) ;; *) cp -R "$f" "$lib/" ;; esac
done
ln -sf "$lib/Cookaroo" "$bin/cookaroo"
sed "s|^Exec=.*|Exec=\"$lib/Cookaroo\"|" "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
cp "$here/share/icons/hicolor/scalable/apps/$id.svg" "$data/icons/hicolor/scalable/apps/"
for s in 48 128 256; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  cp "$here/share/icons/hicolor/${s}x${s}/apps/$id.png" "$data/icons/hicolor/${s}x${s}/apps/"
done
refresh
echo "Cookaroo is installed: find it in your applications menu, or run $bin/cookaroo"
