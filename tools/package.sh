#!/usr/bin/env bash
# Makes what players install:
#   artifacts/prismfall-VERSION-linux-x64.tar.gz  the native program, its files, the desktop and software-centre
#                                                 entries, the icons drawn at each size, the licences, install.sh
#   artifacts/prismfall-VERSION-win-x64.zip       Prismfall.exe (self-contained, the icon in it) with its files,
#                                                 raylib.dll and the licences
# tools/package.sh [linux|windows|all]  (all by default). Needs the .NET SDK, and for Linux a C toolchain for the
# native build (clang or gcc, zlib); zip for Windows; no display.
set -euo pipefail
cd "$(dirname "$0")/.."

which=${1:-all}
case "$which" in linux|windows|all) ;; *) echo "usage: tools/package.sh [linux|windows|all]" >&2; exit 2 ;; esac

id=com.quorvane.prismfall
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Prismfall/Prismfall.csproj | head -1)
[ -n "$version" ] || { echo "package: no <Version> in src/Prismfall/Prismfall.csproj" >&2; exit 1; }
# Software centres show the newest release of the metainfo file: it must be this one.
newest=$(sed -n 's:.*<release version="\([^"]*\)".*:\1:p' "packaging/linux/$id.metainfo.xml" | head -1)
[ "$newest" = "$version" ] || { echo "package: packaging/linux/$id.metainfo.xml names release '$newest' first, the program is $version" >&2; exit 1; }

# The same inputs make the same archives: names sorted, one owner, one time.
stamp='2026-01-01 00:00Z'

linux() {
    local rid=linux-x64 name publish stage
    name=prismfall-$version-$rid
    publish=artifacts/publish/$rid
    stage=artifacts/$name
    rm -rf "$publish" "$stage" "artifacts/$name.tar.gz"
    dotnet publish src/Prismfall -c Release -r "$rid" -o "$publish" -nologo -clp:NoSummary

    mkdir -p "$stage"
    cp "$publish/Prismfall" "$publish/libraylib.so" "$publish/appsettings.json" "$stage/"
    # Raylib-cs ships the library with its symbols; the program needs only the dynamic ones.
    strip --strip-unneeded "$stage/libraylib.so"
    cp -R "$publish/assets" "$stage/"
    cp LICENSE "packaging/linux/$id.desktop" "packaging/linux/$id.metainfo.xml" packaging/linux/install.sh "$stage/"
    chmod 755 "$stage/install.sh" "$stage/Prismfall"
    "$stage/Prismfall" --write-icons "$stage/icons/hicolor"
    # The Windows icon is made from the same drawing; keep it for that package, out of this one.
    mkdir -p artifacts/icons
    mv "$stage/icons/hicolor/prismfall.ico" artifacts/icons/prismfall.ico

    if command -v desktop-file-validate >/dev/null 2>&1; then
        desktop-file-validate "$stage/$id.desktop"
    else
        echo "package: desktop-file-validate is not installed (desktop-file-utils); the entry is not checked" >&2
    fi
    if command -v appstreamcli >/dev/null 2>&1; then
        appstreamcli validate --no-net --pedantic "$stage/$id.metainfo.xml" >/dev/null \
            || { appstreamcli validate --no-net --pedantic --explain "$stage/$id.metainfo.xml" >&2; exit 1; }
    else
        echo "package: appstreamcli is not installed (appstream); the metainfo file is not checked" >&2
    fi

    tar -C artifacts --sort=name --owner=0 --group=0 --numeric-owner --mtime="$stamp" \
        -czf "artifacts/$name.tar.gz" "$name"
    echo "package: artifacts/$name.tar.gz"
}

windows() {
    local rid=win-x64 name publish stage icon=$PWD/artifacts/icons/prismfall.ico
    name=prismfall-$version-$rid
    publish=artifacts/publish/$rid
    stage=artifacts/$name
    command -v zip >/dev/null 2>&1 || { echo "package: zip is not installed (apt-get install zip)" >&2; exit 1; }
    rm -rf "$publish" "$stage" "artifacts/$name.zip"
    if [ ! -f "$icon" ]; then
        # No Linux package made in this run: the JIT build draws the icon.
        dotnet build src/Prismfall -nologo -clp:NoSummary -v:q
        mkdir -p artifacts/icons/hicolor
        dotnet src/Prismfall/bin/Debug/net10.0/Prismfall.dll --write-icons artifacts/icons/hicolor
        mv artifacts/icons/hicolor/prismfall.ico "$icon"
        rm -rf artifacts/icons/hicolor
    fi
    # Self-contained, trimmed and ReadyToRun: the csproj's win-x64 settings.
    dotnet publish src/Prismfall -c Release -r "$rid" -p:PrismfallIcon="$icon" -o "$publish" -nologo -clp:NoSummary

    mkdir -p "$stage"
    cp -R "$publish"/. "$stage/"
    rm -f "$stage"/*.pdb
    cp LICENSE "$stage/LICENSE.txt"
    find "$stage" -exec touch -h -d "$stamp" {} +
    (cd artifacts && find "$name" | LC_ALL=C sort | TZ=UTC zip -X -q -@ "$name.zip")
    echo "package: artifacts/$name.zip"
}

rm -f artifacts/icons/prismfall.ico
case "$which" in
    linux) linux ;;
    windows) windows ;;
    all) linux; windows ;;
esac
