#!/usr/bin/env bash
# Builds the Linux release and runs it as a player without the SDK would: no dotnet on the path,
# no DOTNET_ROOT, a fresh home. It must print its version and reach the main menu headless.
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
RIDS=linux-x64 release/build.sh "$work/dist"
game=$(ls -d "$work"/dist/korvex-drive-*-linux-x64)
mkdir -p "$work/home" "$work/empty-path"
run() { env -i HOME="$work/home" PATH="$work/empty-path" "$game/KorvexDrive" "$@"; }
version=$(dotnet msbuild src/Korvex.Drive -getProperty:Version)
[ "$(run --version)" = "Korvex Drive $version" ] || { echo "check: --version printed '$(run --version)'"; exit 1; }
log=$(run --headless --frames 200 2>&1) || { echo "check: the published game failed:"; echo "$log"; exit 1; }
echo "$log" | grep -q 'scene "MainUI" loaded' || { echo "check: the published game never reached the menu:"; echo "$log"; exit 1; }
echo "$log" | head -1 | grep -qx "\[info\] Korvex Drive $version" || { echo "check: the log's first line is not the version"; exit 1; }
echo "check: the published Linux build runs without the SDK and reaches the menu"
