#!/usr/bin/env bash
# The release packages' figures as name=value lines: each package's size, its unpacked size, and the start to the
# first frame of the main menu (a player who has answered the consent question; median of RUNS starts, measured by
# the program itself from its process's start). The Windows program runs under Wine with Mesa's software OpenGL:
# its start is only indicative of a Windows PC. wine_overhead_ms is the rest of a wine run: its loader before the
# process, the second frame and the exit.
# tools/release-figures.sh [RUNS]   after tools/package.sh; under Xvfb when there is no display.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-9}

if [ -z "${DISPLAY:-}" ] && [ -z "${PRISMFALL_FIGURES_XVFB:-}" ]; then
    exec env PRISMFALL_FIGURES_XVFB=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
export LIBGL_ALWAYS_SOFTWARE=1

tgz=$(ls -t artifacts/prismfall-*-linux-x64.tar.gz | head -1)
zip=$(ls -t artifacts/prismfall-*-win-x64.zip | head -1)
work=$(mktemp -d)
export WINEPREFIX=$work/wine WINEDEBUG=-all DOTNET_EnableWriteXorExecute=0
cleanup() { wineserver -k >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT

tar -xzf "$tgz" -C "$work"
unzip -q "$zip" -d "$work"
linux=$(echo "$work"/prismfall-*-linux-x64)
windows=$(echo "$work"/prismfall-*-win-x64)
echo "linux_package_bytes=$(stat -c %s "$tgz")"
echo "linux_unpacked_bytes=$(du -sb "$linux" | cut -f1)"
echo "windows_package_bytes=$(stat -c %s "$zip")"
echo "windows_unpacked_bytes=$(du -sb "$windows" | cut -f1)"

# A save file of a player who has answered the consent question, so that the menu opens on its buttons.
export XDG_STATE_HOME=$work/state
"$linux/Prismfall" --headless --scene Menu --lang en --frames 600 --script "tap policy_accept_en; tap allow_en" \
    --data-dir "$work/data" --cache-dir "$work/cache"
mkdir -p "$WINEPREFIX" && wineserver -p >/dev/null 2>&1 </dev/null
# No Mono or Gecko installers while the prefix is made: the program brings its own runtime.
WINEDLLOVERRIDES="mscoree=;mshtml=" wineboot -i >/dev/null 2>&1 </dev/null

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
# A Windows program ends its lines with CR LF.
first_frame() { tr -d '\r' < "$work/out" | sed -n 's/^first_frame_ms=//p'; }
now_ms() { echo $(( $(date +%s%N) / 1000000 )); }

: > "$work/l"; : > "$work/w"; : > "$work/ww"
for _ in $(seq "$runs"); do
    # Interleaved, so that the machine's ups and downs fall on both alike.
    "$linux/Prismfall" --scene Menu --uncapped --report --frames 2 --data-dir "$work/data" --cache-dir "$work/cache" >"$work/out" 2>&1
    first_frame >> "$work/l"
    start=$(now_ms)
    wine "$windows/Prismfall.exe" --scene Menu --uncapped --report --frames 2 --data-dir "Z:${work//\//\\}\\data" >"$work/out" 2>&1
    end=$(now_ms)
    ff=$(first_frame)
    echo "$ff" >> "$work/w"
    echo $(( end - start - ff )) >> "$work/ww"
done
echo "linux_first_frame_menu_ms=$(median < "$work/l")"
echo "windows_under_wine_first_frame_menu_ms=$(median < "$work/w")"
echo "wine_overhead_ms=$(median < "$work/ww")"
