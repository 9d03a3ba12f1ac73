#!/bin/sh
# Puts Bladeholm in this user's desktop menu, pointing at this unpacked folder: a menu entry in
# $XDG_DATA_HOME/applications and the icon in $XDG_DATA_HOME/icons. Run it again after moving the folder;
# --remove takes both away again (the game's progress is never touched).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
entry="$data/applications/bladeholm.desktop"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for icon in "$here"/lib/Assets/icons/hicolor/*/apps/bladeholm.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    rm -f "$data/icons/hicolor/$size/apps/bladeholm.png"
  done
  echo "removed $entry"
  exit 0
fi

for icon in "$here"/lib/Assets/icons/hicolor/*/apps/bladeholm.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/bladeholm.png"
done

# Exec takes the path in double quotes (spaces are fine); the few characters that need escaping there are
# escaped differently by different desktops, so a folder whose path holds one is refused.
case "$here" in
  *[\"\`\$\\%]*) echo "add-to-menu.sh: the folder's path holds one of \" \` \$ \\ %; move it and run this again" >&2; exit 1 ;;
esac
mkdir -p "$data/applications"
{ grep -v '^Exec=' "$here/bladeholm.desktop"; printf 'Exec="%s"\n' "$here/bladeholm"; } > "$entry.tmp"
mv "$entry.tmp" "$entry"
echo "added $entry"
