#!/usr/bin/env bash
# Installs what this repository needs on a Debian or Ubuntu machine and restores the .NET packages.
# Safe to run again: it installs only what is missing.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."

# The Lua runtime and its JSON module, the virtual display for headless runs, a fallback font, and the
# libraries a desktop window with OpenGL and audio needs; the LZMA library that data archives are packed and
# unpacked with, and its command-line tool, the reference that tests and benchmarks compare against; the
# bzip2 library that uploads are compressed with, and its tool, which the tests decode them with; a
# production web server that one test serves the content network's tree with.
packages=(
  libluajit-5.1-2 lua-cjson
  xvfb xauth
  fonts-droid-fallback fonts-dejavu-core
  libgl1 libglx-mesa0 libgl1-mesa-dri
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  liblzma5 xz-utils
  libbz2-1.0 bzip2
  nginx
)
# The audio library was renamed on newer releases; either name will do.
audio_packages=(libasound2t64 libasound2)

is_installed() {
  local status
  status="$(dpkg-query -W -f='${Status}\n' "$1" 2>/dev/null || true)"
  [[ "$status" == *"ok installed"* ]]
}

is_known() {
  apt-cache show "$1" >/dev/null 2>&1
}

echo "setup: checking for dotnet 10"
if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: dotnet is not on PATH. Install the .NET 10 SDK (your distribution's dotnet-sdk-10.0 package," >&2
  echo "       or Microsoft's dotnet-install.sh script with --channel 10.0, then add ~/.dotnet to PATH)," >&2
  echo "       and run this again." >&2
  exit 1
fi
if ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  echo "setup: dotnet is on PATH but has no 10.x SDK (found: $(dotnet --list-sdks 2>/dev/null | tr '\n' ' '))." >&2
  echo "       Install the .NET 10 SDK (dotnet-install.sh --channel 10.0) and run this again." >&2
  exit 1
fi

echo "setup: checking system packages"
if ! command -v dpkg-query >/dev/null 2>&1 || ! command -v apt-get >/dev/null 2>&1; then
  echo "setup: this is not a Debian or Ubuntu system; make sure these (or their equivalents) are installed:" >&2
  echo "       ${packages[*]} libasound2" >&2
  echo "setup: skipping the package check"
else
  missing=()
  for package in "${packages[@]}"; do
    is_installed "$package" || missing+=("$package")
  done
  audio_missing=1
  for package in "${audio_packages[@]}"; do
    if is_installed "$package"; then
      audio_missing=0
      break
    fi
  done

  if [ "${#missing[@]}" -gt 0 ] || [ "$audio_missing" -eq 1 ]; then
    sudo=()
    if [ "$(id -u)" -ne 0 ]; then
      if ! command -v sudo >/dev/null 2>&1; then
        echo "setup: missing packages: ${missing[*]}" >&2
        [ "$audio_missing" -eq 0 ] || echo "       and an audio library: ${audio_packages[*]}" >&2
        echo "       not running as root and sudo is not available; install them as root and run this again." >&2
        exit 1
      fi
      sudo=(sudo)
    fi
    echo "setup: updating the package lists"
    "${sudo[@]}" apt-get update
    if [ "$audio_missing" -eq 1 ]; then
      audio=""
      for package in "${audio_packages[@]}"; do
        if is_known "$package"; then
          audio="$package"
          break
        fi
      done
      if [ -z "$audio" ]; then
        echo "setup: no audio library package (${audio_packages[*]}) is known to apt" >&2
        exit 1
      fi
      missing+=("$audio")
    fi
    echo "setup: installing ${missing[*]}"
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${missing[@]}"
  else
    echo "setup: all system packages are installed"
  fi
fi

echo "setup: restoring .NET packages"
dotnet restore Shell.slnx
