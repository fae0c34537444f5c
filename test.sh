#!/usr/bin/env bash
# Runs every test of the project. Needs only the .NET SDK; packages come from NuGet on first run.
set -uo pipefail
cd "$(dirname "$0")"

log=$(mktemp)
trap 'rm -f "$log"' EXIT

# The windowed tests draw into a private X server when the machine has no display.
if ! command -v Xvfb >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing Xvfb for the windowed tests..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth) >/dev/null 2>&1 \
      || echo "Could not install Xvfb; the windowed tests will say so."
  else
    echo "Xvfb is missing (install the xvfb package); the windowed tests will say so."
  fi
fi

# The interop tests talk to the npm Socket.IO packages; install them when missing or when the
# lock file has changed since the last install (npm records it in node_modules/.package-lock.json).
peers=tests/interop-node
if [ ! -d "$peers/node_modules" ] || [ "$peers/package-lock.json" -nt "$peers/node_modules/.package-lock.json" ]; then
  (cd "$peers" && npm ci --no-audit --no-fund --loglevel=error >/dev/null) || { echo "npm ci failed in $peers" >&2; exit 1; }
fi

dotnet build Velmora.slnx -c Debug -nologo -clp:ErrorsOnly || exit 1
dotnet test Velmora.slnx -c Debug --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# One closing line for the whole run, summed over the test projects.
awk '
  /(Passed|Failed)!  *- *Failed: *[0-9]+, *Passed: *[0-9]+/ {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:")  { f += $(i+1) + 0 }
      if ($i == "Passed:")  { p += $(i+1) + 0 }
      if ($i == "Skipped:") { s += $(i+1) + 0 }
    }
  }
  END { printf "%d passed, %d failed, %d skipped\n", p, f, s }
' "$log"
exit "$status"
