#!/bin/sh
# Installs Prismfall for the current user under ~/.local, from the folder this script is in:
#   ~/.local/lib/prismfall/      the program with its files
#   ~/.local/bin/prismfall       the command that starts it
#   ~/.local/share/applications/prismfall.desktop, ~/.local/share/icons/hicolor/*/apps/prismfall.png
# ./install.sh --uninstall removes all of it again (saved games in ~/.local/share/prismfall stay).
set -eu

here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd)
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/prismfall
bin=$HOME/.local/bin/prismfall
apps=$data/applications
icons=$data/icons/hicolor
manifest=$lib/installed.txt

usage() { echo "usage: $0 [--uninstall]" >&2; exit 2; }

# Folders this script made, deepest last, so that uninstalling can take them away again when they are empty.
made=""
makedir() {
    [ -d "$1" ] && return 0
    makedir "$(dirname -- "$1")"
    mkdir "$1"
    made="$made$1
"
}

remove() {
    [ -f "$manifest" ] || { echo "install.sh: Prismfall is not installed here ($lib)"; return 0; }
    # Files first, then the folders we made, deepest first, when nothing else has moved into them.
    grep '^file ' "$manifest" | cut -c6- | while IFS= read -r f; do rm -f -- "$f"; done
    dirs=$(grep '^dir ' "$manifest" | cut -c5- | sort -r)
    rm -rf -- "$lib"
    printf '%s\n' "$dirs" | while IFS= read -r d; do [ -n "$d" ] && rmdir -- "$d" 2>/dev/null || true; done
    echo "Prismfall removed. Your saved games stay in ${XDG_DATA_HOME:-$HOME/.local/share}/prismfall."
}

case "${1:-}" in
    --uninstall) [ $# -eq 1 ] || usage; remove; exit 0 ;;
    "") ;;
    *) usage ;;
esac

for f in Prismfall libraylib.so appsettings.json prismfall.desktop LICENSE assets icons/hicolor; do
    [ -e "$here/$f" ] || { echo "install.sh: $here/$f is missing; unpack the whole archive and run install.sh from it" >&2; exit 1; }
done

# A second install replaces the first, keeping the list of folders the first one made.
previous=""
if [ -f "$manifest" ]; then
    previous=$(grep '^dir ' "$manifest" || true)
    grep '^file ' "$manifest" | cut -c6- | while IFS= read -r f; do rm -f -- "$f"; done
    rm -rf -- "$lib"
fi

makedir "$lib"
makedir "$(dirname -- "$bin")"
makedir "$apps"
cp -R "$here/Prismfall" "$here/libraylib.so" "$here/appsettings.json" "$here/LICENSE" "$here/assets" "$lib/"
files=""

printf '#!/bin/sh\nexec "%s/Prismfall" "$@"\n' "$lib" > "$bin"
chmod 755 "$bin"
files="$files$bin
"

# The menu entry names the command by its full path: ~/.local/bin is not always on PATH.
sed -e "s|^Exec=.*|Exec=\"$bin\"|" -e "s|^TryExec=.*|TryExec=$bin|" "$here/prismfall.desktop" > "$apps/prismfall.desktop"
files="$files$apps/prismfall.desktop
"

for png in "$here"/icons/hicolor/*/apps/prismfall.png; do
    size=$(basename -- "$(dirname -- "$(dirname -- "$png")")")
    makedir "$icons/$size/apps"
    cp "$png" "$icons/$size/apps/prismfall.png"
    files="$files$icons/$size/apps/prismfall.png
"
done

{
    printf '%s' "$files" | sed -e '/^$/d' -e 's/^/file /'
    printf '%s\n' "$previous" | sed -e '/^$/d'
    printf '%s' "$made" | sed -e '/^$/d' -e 's/^/dir /'
} > "$manifest"

# Menus notice a new entry by themselves; a newer folder time makes icon caches look again.
touch "$icons" 2>/dev/null || true
echo "Prismfall installed: start it from the Games menu or with $bin"
case ":${PATH:-}:" in *":$HOME/.local/bin:"*) ;; *) echo "($HOME/.local/bin is not on your PATH)";; esac
