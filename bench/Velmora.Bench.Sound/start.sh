#!/usr/bin/env bash
# The game's start as a player meets it, in a data folder of its own: peak memory of a headless run,
# then windowed runs under Xvfb, the first with no sound cache and the later ones reading it. Times
# are seconds from the process's start to the lines of its debug log.
#   bench/Velmora.Bench.Sound/start.sh [RUNS] [API-ORIGIN]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-3}"
api="${2:-http://127.0.0.81:3000}"
data="$(mktemp -d /tmp/velmora-start-XXXXXX)"
trap 'rm -rf "$data"' EXIT
echo "{\"Api\":{\"Url\":\"$api\"}}" > "$data/velmora.json"
dotnet build src/Velmora -c Release -nologo -clp:ErrorsOnly -v q >/dev/null
exe=src/Velmora/bin/Release/net10.0/Velmora

/usr/bin/time -f "headless: peak RSS %M KiB" "$exe" --headless --data-dir "$data" --quit-after 8 >/dev/null 2>"$data/time.txt"
tail -1 "$data/time.txt"

lines() {
    python3 - "$1" "$data/profiles/default/debug.log" <<'PY'
import sys, datetime
start = float(sys.argv[1])
keys = ("Scene loaded: Login", "Login drawn", "Sounds ready")
seen = {}
for line in open(sys.argv[2], encoding="utf-8"):
    t = datetime.datetime.strptime(line[:23], "%Y-%m-%d %H:%M:%S.%f").replace(tzinfo=datetime.timezone.utc).timestamp()
    for k in keys:
        if line[24:].startswith(k) and k not in seen:
            seen[k] = t - start
print("  ".join(f"{k}: {seen[k]:.3f}" if k in seen else f"{k}: -" for k in keys))
PY
}

for i in $(seq 1 "$runs"); do
    for kind in first later; do
        [ "$kind" = first ] && rm -rf "$data/sounds"
        rm -f "$data/profiles/default/debug.log"
        xvfb-run -a -s "-screen 0 1280x720x24" bash -c "date +%s.%N > '$data/start.txt'; exec /usr/bin/time -f '%M' -o '$data/rss.txt' '$exe' --data-dir '$data' --quit-after 6" >/dev/null 2>&1
        printf '%-6s peak RSS %6s KiB  ' "$kind" "$(cat "$data/rss.txt")"
        lines "$(cat "$data/start.txt")"
    done
done
