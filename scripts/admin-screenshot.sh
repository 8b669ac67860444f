#!/usr/bin/env bash
# Pictures a saved admin page as a PNG for the docs: scripts/admin-screenshot.sh page.html out.png [width height]
# Needs the headless browser that `VELLUMAR_DOCS=1 scripts/setup.sh` installs.
set -euo pipefail
command -v chromium >/dev/null 2>&1 || { echo "admin-screenshot: chromium is missing; run VELLUMAR_DOCS=1 scripts/setup.sh" >&2; exit 1; }
html="$(realpath "$1")"
out="$(realpath -m "$2")"
chromium --headless --no-sandbox --disable-gpu --hide-scrollbars --window-size="${3:-1100},${4:-1400}" \
  --screenshot="$out" "file://$html" >/dev/null 2>&1
echo "admin-screenshot: $out"
