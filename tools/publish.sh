#!/usr/bin/env bash
# Builds self-contained folders of the game that run without a .NET install, and an archive of each:
#   tools/publish.sh [--jit] [RID...]  default: linux-x64; also win-x64, osx-arm64
# Output: dist/stonefox-<version>-<rid>/ and dist/stonefox-<version>-<rid>.tar.gz (.zip for Windows).
# For linux-x64 the program is compiled to native code (no JIT, no runtime folder; needs clang and lld);
# the others, and every RID with --jit, hold the program compiled ahead (ReadyToRun) with the runtime.
# Each folder holds the native Raylib, Skia and SQLite libraries, and for Linux a .desktop entry and the
# icon (SVG and PNG sizes) with install.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
jit=false
if [ "${1:-}" = --jit ]; then jit=true; shift; fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Stonefox.Desktop/Stonefox.Desktop.csproj)
mkdir -p dist

for rid in "${rids[@]}"; do
  name="stonefox-$version-$rid"
  out="dist/$name"
  rm -rf "$out" "dist/$name.tar.gz" "dist/$name.zip"
  if [ "$rid" = linux-x64 ] && [ "$jit" = false ]; then
    # The project compiles this RID natively; say plainly what is missing rather than fail deep in the link.
    for tool in clang ld.lld; do
      command -v "$tool" >/dev/null || { echo "publish: $tool not found (apt-get install clang lld), or use --jit" >&2; exit 1; }
    done
    echo "publishing $name (native)"
    build=()
  else
    echo "publishing $name (ReadyToRun)"
    build=(-p:PublishAot=false -p:PublishReadyToRun=true)
  fi
  dotnet publish src/Stonefox.Desktop -c Release -r "$rid" --self-contained "${build[@]}" \
    -p:DebugType=none -o "$out" -v q --nologo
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
