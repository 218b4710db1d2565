#!/usr/bin/env bash
# Makes the release players install: artifacts/prismfall-VERSION-linux-x64.tar.gz with the native program, its
# files, the desktop entry, the icons drawn at each size, the licences and install.sh.
# Needs the .NET SDK and a C toolchain for the native build (clang or gcc, zlib); no display.
set -euo pipefail
cd "$(dirname "$0")/.."

rid=linux-x64
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Prismfall/Prismfall.csproj | head -1)
[ -n "$version" ] || { echo "package: no <Version> in src/Prismfall/Prismfall.csproj" >&2; exit 1; }
name=prismfall-$version-$rid
publish=artifacts/publish/$rid
stage=artifacts/$name

rm -rf "$publish" "$stage" "artifacts/$name.tar.gz"
dotnet publish src/Prismfall -c Release -r "$rid" -o "$publish" -nologo -clp:NoSummary

mkdir -p "$stage"
cp "$publish/Prismfall" "$publish/libraylib.so" "$publish/appsettings.json" "$stage/"
cp -R "$publish/assets" "$stage/"
cp LICENSE packaging/linux/prismfall.desktop packaging/linux/install.sh "$stage/"
chmod 755 "$stage/install.sh" "$stage/Prismfall"
"$stage/Prismfall" --write-icons "$stage/icons/hicolor"

if command -v desktop-file-validate >/dev/null 2>&1; then
    desktop-file-validate "$stage/prismfall.desktop"
else
    echo "package: desktop-file-validate is not installed (desktop-file-utils); the entry is not checked" >&2
fi

# The same inputs make the same archive: names sorted, one owner, one time.
tar -C artifacts --sort=name --owner=0 --group=0 --numeric-owner --mtime='2026-01-01 00:00Z' \
    -czf "artifacts/$name.tar.gz" "$name"
echo "package: artifacts/$name.tar.gz"
