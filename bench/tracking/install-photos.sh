#!/usr/bin/env bash
# Installs the freely licensed photographs the real-photograph set is rendered from (Debian packages).
# Safe to run again. The rendered set goes to bench/tracking/.data/photos (not committed).
set -euo pipefail
packages=(plasma-workspace-wallpapers lomiri-wallpapers)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ "${#missing[@]}" -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  echo "install-photos: installing ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
