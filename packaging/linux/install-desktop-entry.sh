#!/bin/sh
# Adds Quibo to the desktop's application menu for this user: the icon into the icon theme and a
# desktop entry that starts the program in this folder. Run it again after moving the folder;
# run it with --remove to take the entry and the icon away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/quibo.desktop" "$icons/256x256/apps/quibo.png" "$icons/512x512/apps/quibo.png"
  echo "Quibo removed from the application menu."
  exit 0
fi

mkdir -p "$apps" "$icons/256x256/apps" "$icons/512x512/apps"
cp "$here/content/Icons/quibo_256.png" "$icons/256x256/apps/quibo.png"
cp "$here/content/Icons/quibo_512.png" "$icons/512x512/apps/quibo.png"
# Exec takes the program's full path, quoted as desktop entries quote (\ " ` $ escaped).
exec_path=$(printf '%s' "$here/Quibo" | sed 's/[\\"`$]/\\\\&/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/quibo.desktop" > "$apps/quibo.desktop"
chmod 644 "$apps/quibo.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" || true
echo "Quibo added to the application menu ($apps/quibo.desktop)."
