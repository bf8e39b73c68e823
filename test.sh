#!/usr/bin/env bash
# Runs the tests on this machine: first installs what a fresh Debian machine lacks (a virtual screen, Mesa's
# software GL and the X libraries the window needs, a C compiler and linker for the native KCP library), then runs
# builds the solution and runs `dotnet test Tavik.slnx --no-build` with any extra arguments given to this script.
set -uo pipefail
cd "$(dirname "$0")"

say() { echo "test.sh: $*" >&2; }

packages=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 zlib1g-dev)
# The native library's link needs clang or gcc with the C library's start files.
if ! command -v clang >/dev/null && ! command -v gcc >/dev/null; then
  packages+=(gcc libc6-dev)
fi

if command -v dpkg >/dev/null && command -v apt-get >/dev/null; then
  missing=()
  for p in "${packages[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
  done
  if [ "${#missing[@]}" -gt 0 ]; then
    if [ "$(id -u)" = 0 ]; then
      as_root=()
    elif command -v sudo >/dev/null; then
      # Without a terminal sudo must not wait for a password nobody can type.
      if [ -t 0 ]; then as_root=(sudo); else as_root=(sudo -n); fi
    else
      say "these packages are missing: ${missing[*]}"
      say "run this script as root, install sudo, or install them yourself: apt-get install ${missing[*]}"
      exit 1
    fi
    say "installing ${missing[*]}"
    if ! "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -q >/dev/null \
      || ! "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null; then
      say "installing ${missing[*]} failed; install them yourself and run this script again"
      exit 1
    fi
  fi
else
  say "not a Debian system: make sure xvfb-run, xauth, Mesa GL, the X libraries and clang or gcc are installed"
fi

if ! command -v dotnet >/dev/null; then
  say "the .NET 10 SDK is missing: install it (https://dot.net) and run this script again"
  exit 1
fi

# Build everything first: tests read what the build step writes (artifacts/build), and a solution-wide
# `dotnet test` starts each test project as soon as that project is built.
# The native KCP library first: a solution-wide build also starts it as a project of its own beside the projects that
# copy its output, and on a clean clone one of them could look for the library before it was made.
dotnet build platform/KcpNative -nologo -clp:ErrorsOnly || { say "the build of the native KCP library failed"; exit 1; }
dotnet build Tavik.slnx -nologo -clp:ErrorsOnly || { say "the build failed"; exit 1; }
# The test assemblies run side by side. Tests step the engine on a fake clock that stands still while real I/O is
# under way, and wait for events rather than for a number of frames, so a loaded machine makes them slower, not red.
exec dotnet test Tavik.slnx --no-build "$@"
