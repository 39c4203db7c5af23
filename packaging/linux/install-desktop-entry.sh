#!/bin/sh
# Adds Strikeclock to the desktop's application menu, for this user only, pointing at this folder.
# Run it again after moving the folder; "install-desktop-entry.sh --remove" takes the entry away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/strikeclock.desktop" "$icons/strikeclock.png"
  echo "Strikeclock was taken out of the application menu."
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/strikeclock.png" "$icons/strikeclock.png"
# The entry names the program by its full path, quoted for the entry's Exec rules: \ " ` $ escaped for the
# quotes, then every backslash doubled for the file's string rules, and % doubled.
exec_path=$(printf '%s' "$here/Strikeclock" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
{ sed '/^Exec=/d' "$here/strikeclock.desktop"; printf 'Exec="%s"\n' "$exec_path"; } > "$apps/strikeclock.desktop.tmp"
mv "$apps/strikeclock.desktop.tmp" "$apps/strikeclock.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Strikeclock is in the application menu (games). The entry starts $here/Strikeclock."
