#!/bin/sh
# Installs Kapso for the current user: the game under ~/.local/lib/kapso, the command
# ~/.local/bin/kapso, the menu entry and the icons under ~/.local/share. Nothing needs root.
# "./install.sh --uninstall" removes all of that again; the saved game is never touched.
set -eu

usage() {
  echo "usage: ./install.sh [--uninstall]"
  echo "  installs Kapso for you under ${PREFIX:-$HOME/.local} (set PREFIX to choose another folder)"
}

here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd -P)
prefix=${PREFIX:-$HOME/.local}
share=${XDG_DATA_HOME:-$HOME/.local/share}
lib="$prefix/lib/kapso"
bin="$prefix/bin/kapso"
apps="$share/applications"
icons="$share/icons/hicolor"
sizes="16 22 24 32 48 64 128 256 512"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t -f "$icons" 2>/dev/null || true
}

# The menu entry's command, quoted as the desktop entry format asks (a path may hold spaces).
exec_line() {
  printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\\\&/g')"
}

case "${1:-}" in
  "") ;;
  --uninstall)
    rm -rf -- "$lib"
    rm -f -- "$bin" "$apps/kapso.desktop"
    for s in $sizes; do rm -f -- "$icons/${s}x${s}/apps/kapso.png"; done
    refresh
    echo "Kapso is removed. Your saved game stays in ${share}/kapso."
    exit 0
    ;;
  -h|--help) usage; exit 0 ;;
  *) echo "install.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
esac

if [ ! -x "$here/Kapso.Desktop" ]; then
  echo "install.sh: run it from the unpacked Kapso folder (Kapso.Desktop is not beside it)" >&2
  exit 1
fi

mkdir -p -- "$prefix/lib" "$prefix/bin" "$apps"
if [ "$here" != "$(cd -- "$lib" 2>/dev/null && pwd -P || true)" ]; then
  # The new copy is complete before the old one goes, so a failed copy leaves the old game working.
  rm -rf -- "$lib.new"
  cp -R -- "$here" "$lib.new"
  rm -rf -- "$lib"
  mv -- "$lib.new" "$lib"
fi
ln -sf -- "$lib/Kapso.Desktop" "$bin"

command=$(exec_line "$lib/Kapso.Desktop")
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in
    Exec=*) printf 'Exec=%s\n' "$command" ;;
    TryExec=*) printf 'TryExec=%s\n' "$lib/Kapso.Desktop" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/kapso.desktop" >"$apps/kapso.desktop.new"
mv -- "$apps/kapso.desktop.new" "$apps/kapso.desktop"

for s in $sizes; do
  if [ -f "$here/icons/hicolor/${s}x${s}/apps/kapso.png" ]; then
    mkdir -p -- "$icons/${s}x${s}/apps"
    cp -- "$here/icons/hicolor/${s}x${s}/apps/kapso.png" "$icons/${s}x${s}/apps/kapso.png"
  fi
done
refresh

echo "Kapso is installed: start it from your applications menu, or run $bin"
case ":$PATH:" in
  *":$prefix/bin:"*) ;;
  *) echo "($prefix/bin is not on your PATH, so the menu entry is the easy way.)" ;;
esac
