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
# VELLUMAR_DOCS=1: a headless browser too, to picture the server's admin page for the docs (scripts/admin-screenshot.sh).
if [ "${VELLUMAR_DOCS:-}" = 1 ]; then packages+=(chromium); fi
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
# Restore and build only when something they read is newer than their last success: even with nothing to do,
# each costs seconds. Folders count too (a file added, removed or renamed changes its folder's time).
config="${CONFIGURATION:-Debug}"
stamps="obj/setup"
mkdir -p "$stamps"
newer_than() { # stamp, then what to look at; true when the stamp is missing or anything there is newer
  local stamp="$1"; shift
  [ -e "$stamp" ] || return 0
  [ -n "$(find "$@" \( -name bin -o -name obj -o -name TestResults \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}
roots=(src server tests bench)
top=(Directory.Build.props BannedSymbols.txt global.json VellumarAR.slnx)
assets_missing() {
  local project
  for project in $(grep -o 'Path="[^"]*\.csproj"' VellumarAR.slnx | cut -d'"' -f2); do
    [ -e "$(dirname "$project")/obj/project.assets.json" ] || return 0
  done
  return 1
}
if assets_missing || newer_than "$stamps/restore" "${top[@]}" $(find "${roots[@]}" \( -name bin -o -name obj \) -prune -o \( -name '*.csproj' -o -name '*.props' -o -name '*.targets' \) -print); then
  touch "$stamps/restore.next"
  dotnet restore VellumarAR.slnx --nologo -v q
  mv "$stamps/restore.next" "$stamps/restore"
  rm -f "$stamps/build-$config"
fi
if newer_than "$stamps/build-$config" "${top[@]}" "${roots[@]}"; then
  # Stamped with the time the build began, so an edit made while it ran is built next time.
  touch "$stamps/build-$config.next"
  dotnet build VellumarAR.slnx --nologo -v q --no-restore -c "$config" -clp:ErrorsOnly
  mv "$stamps/build-$config.next" "$stamps/build-$config"
else
  echo "setup: build is up to date"
fi
