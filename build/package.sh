#!/usr/bin/env bash
# Builds what a player downloads: one self-contained program per platform, with the content folder, the
# licence and the third-party notices beside it, packed as out/plankwise-VERSION-RID.tar.gz (.zip for
# Windows). No .NET needs to be installed to run it.
#   build/package.sh                 all four platforms
#   build/package.sh linux-x64       only the ones named
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-x64 osx-arm64)

# The version comes from git: the nearest tag, or 0.1.0 and the commit when there is none.
version=$(git describe --tags --match 'v[0-9]*' 2>/dev/null | sed 's/^v//') || true
[ -z "$version" ] && version="0.1.0+$(git rev-parse --short HEAD 2>/dev/null || echo local)"
semver=${version%%[-+]*}

mkdir -p out
for rid in "${rids[@]}"; do
  dir="out/plankwise-$version-$rid"
  rm -rf "$dir"
  # Single file with the native libraries inside. Trimmed: component bindings are generated at build time,
  # so nothing the scenes name is lost, and the program is a third of the untrimmed size. ReadyToRun:
  # compiled ahead, so start-up and first-time paths do not wait for the JIT (trimming alone drops the
  # framework's own precompiled code). The version already names the commit; the SDK would add it again.
  dotnet publish src/Plankwise -c Release -r "$rid" --self-contained \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:DebugType=none \
    -p:PublishTrimmed=true -p:PublishReadyToRun=true \
    -p:Version="$semver" -p:InformationalVersion="$version" -p:IncludeSourceRevisionInInformationalVersion=false \
    -o "$dir" >/dev/null
  cp LICENSE THIRD-PARTY-NOTICES.md "$dir/"
  if [[ "$rid" == win-* ]]; then
    (cd out && rm -f "plankwise-$version-$rid.zip" && python3 -m zipfile -c "plankwise-$version-$rid.zip" "plankwise-$version-$rid")
    echo "out/plankwise-$version-$rid.zip"
  else
    tar -C out -czf "out/plankwise-$version-$rid.tar.gz" "plankwise-$version-$rid"
    echo "out/plankwise-$version-$rid.tar.gz"
  fi
done
