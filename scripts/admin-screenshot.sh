#!/usr/bin/env bash
# Pictures a saved admin page as a PNG for the docs: scripts/admin-screenshot.sh page.html out.png [width height]
# Needs the headless browser that `VELLUMAR_DOCS=1 scripts/setup.sh` installs.
set -euo pipefail
command -v chromium >/dev/null 2>&1 || { echo "admin-screenshot: chromium is missing; run VELLUMAR_DOCS=1 scripts/setup.sh" >&2; exit 1; }
html="$(realpath "$1")"
out="$(realpath -m "$2")"
# The browser's sandbox cannot start as root; only then is it turned off.
sandbox=()
[ "$(id -u)" -eq 0 ] && sandbox=(--no-sandbox)
chromium --headless ${sandbox[@]+"${sandbox[@]}"} --disable-gpu --disable-background-networking --disable-component-update --disable-sync --no-first-run --hide-scrollbars --window-size="${3:-1100},${4:-1400}" \
  --screenshot="$out" "file://$html" >/dev/null 2>&1
echo "admin-screenshot: $out"
