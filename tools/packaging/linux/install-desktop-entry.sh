#!/bin/sh
# Adds Uwolnij to this user's application menu, pointing at the folder this script is in.
# ./install-desktop-entry.sh          write the menu entry and the icon
# ./install-desktop-entry.sh --remove take them away again
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
entry="$data/applications/uwolnij.desktop"
icon="$data/icons/hicolor/256x256/apps/uwolnij.png"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Usunięto skrót: $entry"
  exit 0
fi

# The Exec value quotes the program's path (backslash, quote, backtick and dollar escaped inside
# the quotes), then escapes the backslashes once more as every desktop-entry string does.
quoted=$(printf '%s' "$here/Uwolnij" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
path=$(printf '%s' "$here" | sed -e 's/\\/\\\\/g')

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/uwolnij.png" "$icon"
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$quoted" | sed 's/[|&\\]/\\&/g')\"|" \
    -e "s|^Path=.*|Path=$(printf '%s' "$path" | sed 's/[|&\\]/\\&/g')|" \
    "$here/uwolnij.desktop" > "$entry.tmp"
chmod 0644 "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Dodano skrót: $entry"
