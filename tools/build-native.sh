#!/usr/bin/env bash
# Builds the native game (no JIT: docs/benchmarks.md, start-up) into artifacts/native/ and prints how to run it.
# Needs clang and zlib's headers, which it installs with apt-get when they are missing (as root).
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v clang >/dev/null 2>&1 || ! [ -e /usr/include/zlib.h ]; then
  echo "Installing clang and zlib1g-dev for the native build..."
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null
  apt-get install -y -qq clang zlib1g-dev >/dev/null
fi
rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)
dotnet publish src/Cookaroo -c Release -r "$rid" -p:Native=true -o artifacts/native
echo "Run: artifacts/native/Cookaroo --headless --autoplay --until Factory1 --verbose"
