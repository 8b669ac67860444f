#!/usr/bin/env bash
# Installs what the app, the demo server and the tests need on a fresh Debian machine, then builds.
# Safe to run again: packages are installed only when missing.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

# Debian packages: window under Xvfb, video (libVLC), OpenCV's runtime needs GTK, ffmpeg makes the demo videos,
# secret-tool for the desktop's secret store, xdg-utils to open links, PostgreSQL's server binaries for the server
# tests on that engine (no cluster is set up: the tests make their own), curl for run.sh's check of what answers
# on the demo port.
packages=(xvfb xauth ffmpeg libvlc5 libvlc-dev libvlc-bin vlc-plugin-base libgtk-3-0 fonts-dejavu-core libgl1 libglx-mesa0 libgl1-mesa-dri libasound2 x11-utils libsecret-tools xdg-utils postgresql curl)
# Photographs for the trackability tests and the bench's score correlation.
packages+=(plasma-workspace-wallpapers)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ "${#missing[@]}" -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  echo "setup: installing ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2
  exit 1
fi

cd "$here"
dotnet restore VellumarAR.slnx --nologo -v q
dotnet build VellumarAR.slnx --nologo -v q --no-restore -c "${CONFIGURATION:-Debug}" -clp:ErrorsOnly
