#!/usr/bin/env bash
# Builds self-contained folders of the game that run without a .NET install, and an archive of each:
#   tools/publish.sh [RID...]          default: linux-x64; also win-x64, osx-arm64
# Output: dist/stonefox-<version>-<rid>/ and dist/stonefox-<version>-<rid>.tar.gz (.zip for Windows).
# Each folder holds the program compiled ahead (ReadyToRun), the runtime, the native Raylib, Skia and
# SQLite libraries, and for Linux a .desktop entry and the icon (SVG and PNG sizes) with install.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Stonefox.Desktop/Stonefox.Desktop.csproj)
mkdir -p dist

for rid in "${rids[@]}"; do
  name="stonefox-$version-$rid"
  out="dist/$name"
  rm -rf "$out" "dist/$name.tar.gz" "dist/$name.zip"
  echo "publishing $name"
  dotnet publish src/Stonefox.Desktop -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -o "$out" -v q --nologo
  cp README.md "$out/"
  case "$rid" in
    linux-*)
      mkdir -p "$out/share/applications" "$out/share/icons/hicolor/scalable/apps"
      cp packaging/stonefox.desktop "$out/share/applications/"
      cp packaging/stonefox.svg "$out/share/icons/hicolor/scalable/apps/"
      dotnet run tools/render-icon.cs -- packaging/stonefox.svg "$out/share/icons/hicolor" 16 32 48 64 128 256 512
      cp packaging/install.sh "$out/"
      tar -C dist -czf "dist/$name.tar.gz" "$name"
      echo "dist/$name.tar.gz" ;;
    win-*)
      (cd dist && zip -qr "$name.zip" "$name")
      echo "dist/$name.zip" ;;
    *)
      tar -C dist -czf "dist/$name.tar.gz" "$name"
      echo "dist/$name.tar.gz" ;;
  esac
done
