#!/usr/bin/env bash
# Adds Frostline to the desktop's menu: the .desktop file into ~/.local/share/applications and the icon into
# ~/.local/share/icons, pointing at the Frostline program in this folder. Run it again after moving the
# folder; run it with --remove to take the entry away.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
[[ $data == /* ]] || data=$HOME/.local/share
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps

if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/frostline.desktop" "$icons/frostline.png"
  echo "removed Frostline from $apps and $icons"
  exit 0
fi

[ -x "$here/Frostline" ] || { echo "install.sh: no Frostline program beside this script ($here)" >&2; exit 1; }
mkdir -p "$apps" "$icons"
cp "$here/frostline.png" "$icons/frostline.png"
# Exec takes the path in double quotes: a backslash, a quote, a dollar and a backtick get a backslash there,
# and the file's own escaping doubles each backslash again; a percent sign is doubled.
program=$here/Frostline
exec_path=""
for ((i = 0; i < ${#program}; i++)); do
  c=${program:i:1}
  case $c in
    '\') exec_path+='\\\\' ;;
    '"' | '`' | '$') exec_path+="\\\\$c" ;;
    '%') exec_path+='%%' ;;
    *) exec_path+=$c ;;
  esac
done
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/frostline.desktop" > "$apps/frostline.desktop.tmp"
mv "$apps/frostline.desktop.tmp" "$apps/frostline.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "installed $apps/frostline.desktop and $icons/frostline.png"
