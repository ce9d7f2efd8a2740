#!/bin/sh
# Adds Wreckfield to this user's application menu: the entry points at the program in this
# folder and the icons go to the user's icon theme. Run it again after moving the folder.
# To take it out: remove ~/.local/share/applications/wreckfield.desktop and the icons.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
for size in 64 128 256; do
    mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
    cp "$here/icons/hicolor/${size}x${size}/apps/wreckfield.png" "$data/icons/hicolor/${size}x${size}/apps/wreckfield.png"
done
mkdir -p "$data/applications"
# A desktop entry quotes a path in double quotes: " ` $ and \ take a backslash, which the
# entry's own string escaping doubles, and a % is written %%.
exec_path=$(printf '%s' "$here/Wreckfield" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
while IFS= read -r line; do
    case $line in
        Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/wreckfield.desktop" > "$data/applications/wreckfield.desktop.tmp"
mv "$data/applications/wreckfield.desktop.tmp" "$data/applications/wreckfield.desktop"
echo "Wreckfield is in the application menu ($data/applications/wreckfield.desktop)."
