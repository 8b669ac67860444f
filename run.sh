#!/usr/bin/env bash
# Set-up, then the demo: the company server on 127.0.0.1:5000 and the app window.
# Extra arguments go to the app (for example: ./run.sh --camera sim --debug-overlay).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here"
CONFIGURATION=Release bash scripts/setup.sh

data="${VELLUMAR_DEMO_DATA:-$here/.data}"
mkdir -p "$data"
server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true; }
trap cleanup EXIT INT TERM

if ! (exec 3<>/dev/tcp/127.0.0.1/5000) 2>/dev/null; then
  dotnet run --project server -c Release --no-build -- --urls http://127.0.0.1:5000 --data-dir "$data/server" >"$data/server.log" 2>&1 &
  server_pid=$!
  echo "Demo server starting (log: $data/server.log) ..."
  for _ in $(seq 1 240); do
    (exec 3<>/dev/tcp/127.0.0.1/5000) 2>/dev/null && break
    kill -0 "$server_pid" 2>/dev/null || { echo "The demo server did not start; see $data/server.log" >&2; exit 1; }
    sleep 0.5
  done
  grep -m1 -i 'demo user' "$data/server.log" || true
else
  # Something answers already: use it only when it is our demo server.
  version="$(curl -fsS --max-time 5 http://127.0.0.1:5000/api/version 2>/dev/null || true)"
  if [[ "$version" != *'"Name":"VellumarAR demo server"'* ]]; then
    echo "Something else answers on 127.0.0.1:5000 (not the VellumarAR demo server); stop it or free the port, then run again." >&2
    exit 1
  fi
  echo "The demo server already answers on 127.0.0.1:5000 ($version); using it."
fi

args=("$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " ${args[*]:-} " != *" --headless "* ]]; then
  echo "No display found: running headless for 10 seconds (use a desktop session to see the window)."
  args+=(--headless --quit-after 10)
fi
dotnet run --project src/desktop -c Release --no-build -- --data-dir "$data/app" --log "$data/app.log" --prints "$data/server/print" ${args[@]+"${args[@]}"}
