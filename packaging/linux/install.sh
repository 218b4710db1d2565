#!/bin/sh
# Installs Prismfall for the current user under ~/.local, from the folder this script is in:
#   ~/.local/lib/prismfall/      the program with its files
#   ~/.local/bin/prismfall       the command that starts it
#   ~/.local/share/applications/com.quorvane.prismfall.desktop    the menu entry
#   ~/.local/share/metainfo/com.quorvane.prismfall.metainfo.xml   what software centres show
#   ~/.local/share/icons/hicolor/*/apps/com.quorvane.prismfall.png
# ./install.sh --uninstall removes all of it again (saved games in ~/.local/share/prismfall stay).
# Any home path works: paths are never put into a sed replacement, a shell command or an entry unescaped.
set -eu

id=com.quorvane.prismfall
here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd)
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
# A relative XDG_DATA_HOME is to be ignored, as the base directory rules say.
case "${XDG_DATA_HOME:-}" in /*) data=$XDG_DATA_HOME ;; *) data=$HOME/.local/share ;; esac
lib=$HOME/.local/lib/prismfall
bin=$HOME/.local/bin/prismfall
apps=$data/applications
metainfo=$data/metainfo
icons=$data/icons/hicolor
manifest=$lib/installed.txt

# The manifest holds one path a line, and a desktop entry cannot hold a line break.
nl='
'
case "$HOME$data$here" in *"$nl"*) echo "install.sh: a folder name holds a line break; Prismfall cannot be installed there" >&2; exit 1 ;; esac

# A word for sh, in single quotes: nothing in it is special then but the quote itself.
sh_quoted() { printf "'%s'" "$(printf '%s' "$1" | sed "s/'/'\\\\''/g")"; }
# An argument of a desktop entry's Exec key: quoted, with \ " ` $ escaped, then backslashes escaped once more
# (the entry's string rule), and % doubled (field codes).
exec_quoted() { printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"; }
# A plain string value of an entry: only the backslash is escaped.
entry_string() { printf '%s' "$1" | sed -e 's/\\/\\\\/g'; }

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
    echo "Prismfall removed. Your saved games stay in $data/prismfall."
}

case "${1:-}" in
    --uninstall) [ $# -eq 1 ] || usage; remove; exit 0 ;;
    "") ;;
    *) usage ;;
esac

for f in Prismfall libraylib.so appsettings.json $id.desktop $id.metainfo.xml LICENSE assets icons/hicolor; do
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
makedir "$metainfo"
cp -R "$here/Prismfall" "$here/libraylib.so" "$here/appsettings.json" "$here/LICENSE" "$here/assets" "$lib/"
files=""

printf '#!/bin/sh\nexec %s "$@"\n' "$(sh_quoted "$lib/Prismfall")" > "$bin"
chmod 755 "$bin"
files="$files$bin
"

# The menu entry names the command by its full path: ~/.local/bin is not always on PATH.
exec_line="Exec=$(exec_quoted "$bin")"
tryexec_line="TryExec=$(entry_string "$bin")"
while IFS= read -r line; do
    case "$line" in
        Exec=*) printf '%s\n' "$exec_line" ;;
        TryExec=*) printf '%s\n' "$tryexec_line" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/$id.desktop" > "$apps/$id.desktop"
cp "$here/$id.metainfo.xml" "$metainfo/$id.metainfo.xml"
files="$files$apps/$id.desktop
$metainfo/$id.metainfo.xml
"

for png in "$here"/icons/hicolor/*/apps/$id.png; do
    size=$(basename -- "$(dirname -- "$(dirname -- "$png")")")
    makedir "$icons/$size/apps"
    cp "$png" "$icons/$size/apps/$id.png"
    files="$files$icons/$size/apps/$id.png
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
