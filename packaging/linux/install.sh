#!/bin/sh
# Installs City Bus Driver for this user only (no root): the game into ~/.local/share/city-bus-driver, a
# command in ~/.local/bin, the menu entry, its icon and the software-centre description.
#   ./install.sh            install (again: an update replaces the game, the saved game is never touched)
#   ./install.sh --remove   take it all away again (the saved game in ~/.local/share/BusGame stays)
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
app=net.citybusdriver.CityBusDriver
dest=$data/city-bus-driver
bin=$HOME/.local/bin

remove() {
  rm -rf "$dest"
  rm -f "$bin/city-bus-driver" "$data/applications/$app.desktop" "$data/metainfo/$app.metainfo.xml"
  for f in "$data"/icons/hicolor/*/apps/$app.png; do
    if [ -e "$f" ]; then rm -f "$f"; fi
  done
}

refresh() {
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$data/icons/hicolor" || true; fi
}

if [ "${1:-}" = "--remove" ]; then
  remove
  refresh
  echo "City Bus Driver removed. Your saved game is still in ${XDG_DATA_HOME:-$HOME/.local/share}/BusGame."
  exit 0
fi

remove
mkdir -p "$dest" "$bin" "$data/applications" "$data/metainfo"
cp -R "$here/game" "$here/city-bus-driver" "$here/LICENSES" "$dest/"
ln -sf "$dest/city-bus-driver" "$bin/city-bus-driver"
for png in "$here"/icons/busgame-*.png; do
  size=$(basename "$png" .png | sed 's/busgame-//')
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$data/icons/hicolor/${size}x${size}/apps/$app.png"
done
# The menu entry starts the installed copy by its full path: ~/.local/bin is not on every desktop's PATH.
sed "s|^Exec=.*|Exec=\"$dest/city-bus-driver\"|" "$here/$app.desktop" > "$data/applications/$app.desktop"
cp "$here/$app.metainfo.xml" "$data/metainfo/"
refresh
echo "City Bus Driver installed: find it in your menu, or run $bin/city-bus-driver."
