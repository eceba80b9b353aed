#!/bin/sh
# Puts Počítání s výtahem into the desktop's applications menu (for this user, with its icon),
# pointing at the launcher beside this script. "./add-to-menu.sh --remove" takes it out again.
# Move the unpacked folder first if you want it elsewhere: the menu entry remembers where it is.
set -eu
name=pocitani-s-vytahem
here="$(dirname "$(readlink -f "$0")")"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
sizes="16 22 24 32 48 64 96 128 256 512"

refresh() {
  command -v update-desktop-database > /dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache > /dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2> /dev/null || true
}

# True when a folder holds a file other than the named caches (at any depth).
holds_others() {
  [ -d "$1" ] && [ -n "$(find "$1" -type f ! -name mimeinfo.cache ! -name icon-theme.cache -print 2> /dev/null | head -n 1)" ]
}

if [ "${1:-}" = "--remove" ]; then
  rm -f "$data/applications/$name.desktop"
  for size in $sizes; do
    rm -f "$data/icons/hicolor/${size}x${size}/apps/$name.png"
    rmdir "$data/icons/hicolor/${size}x${size}/apps" "$data/icons/hicolor/${size}x${size}" 2> /dev/null || true
  done
  # The caches the menu entry and its icons made go with them; where other programs' entries or icons
  # remain, the caches are brought up to date for those instead.
  if holds_others "$data/applications"; then
    command -v update-desktop-database > /dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  else
    rm -f "$data/applications/mimeinfo.cache"
  fi
  if holds_others "$data/icons/hicolor"; then
    command -v gtk-update-icon-cache > /dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2> /dev/null || true
  else
    rm -f "$data/icons/hicolor/icon-theme.cache"
    rmdir "$data/icons/hicolor" "$data/icons" 2> /dev/null || true
  fi
  rmdir "$data/applications" 2> /dev/null || true
  echo "Počítání s výtahem is no longer in the applications menu."
  exit 0
fi

mkdir -p "$data/applications"
for size in $sizes; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/share/icons/hicolor/${size}x${size}/apps/$name.png" "$data/icons/hicolor/${size}x${size}/apps/$name.png"
done
# The menu entry starts the launcher by its full path, quoted and escaped as the desktop entry format
# asks: in a quoted argument \ becomes \\\\, " ` $ get \\ before them, % becomes %%; TryExec is a plain string.
exec_path=$(printf '%s' "$here/$name" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
try_path=$(printf '%s' "$here/$name" | sed -e 's/\\/\\\\/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    TryExec=*) printf 'TryExec=%s\n' "$try_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/share/applications/$name.desktop" > "$data/applications/$name.desktop"
refresh
echo "Počítání s výtahem is in the applications menu (Games)."
