#!/usr/bin/env bash
# Builds the self-contained releases of the game: for each platform a folder that runs without the
# .NET SDK (runtime and graphics library included, all from the package registry) and an archive
# named with the game's version, in OUT (default: dist/).
#   release/build.sh [OUT]            all three: linux-x64, win-x64, osx-arm64
#   RIDS=linux-x64 release/build.sh   only the ones named
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-dist}
rids=${RIDS:-"linux-x64 win-x64 osx-arm64"}
mkdir -p "$out"
out=$(cd "$out" && pwd)
version=$(dotnet msbuild src/Korvex.Drive -getProperty:Version)
echo "release: Korvex Drive $version for $rids into $out"

# The icon is drawn by the game itself (a framework-dependent build of it, run here).
dotnet build src/Korvex.Drive -c Release -v q --nologo >/dev/null
dotnet src/Korvex.Drive/bin/Release/net10.0/KorvexDrive.dll --write-icon "$out/korvex-drive.png" >/dev/null

for rid in $rids; do
  name="korvex-drive-$version-$rid"
  dir="$out/$name"
  rm -rf "$dir" "$out/$name.tar.gz" "$out/$name.zip"
  # Untrimmed: the content reader and delayed calls find types by reflection (README, Releases).
  dotnet publish src/Korvex.Drive -c Release -r "$rid" --self-contained -p:DebugType=none -v q --nologo -o "$dir" >/dev/null
  cp "$out/korvex-drive.png" "$dir/korvex-drive.png"
  case "$rid" in
    linux-*)
      cp release/korvex-drive.desktop release/install-desktop-entry.sh release/korvex-drive-server.service "$dir/"
      chmod +x "$dir/install-desktop-entry.sh" "$dir/KorvexDrive"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      archive="$out/$name.tar.gz" ;;
    osx-*)
      chmod +x "$dir/KorvexDrive"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      archive="$out/$name.tar.gz" ;;
    win-*)
      if command -v zip >/dev/null; then (cd "$out" && zip -qr -9 "$name.zip" "$name")
      else (cd "$out" && python3 -m zipfile -c "$name.zip" "$name"); fi
      archive="$out/$name.zip" ;;
  esac
  echo "release: $(basename "$archive") $(du -k "$archive" | cut -f1) KiB (folder $(du -sk "$dir" | cut -f1) KiB)"
done
