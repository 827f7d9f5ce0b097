#!/usr/bin/env bash
# Starts the game in a window many times under Xvfb, several starts side by side and busy loops beside them
# for load, and counts how the starts ended. A window that fails to open now and then shows up here, not in
# a single run.
#
#   tools/window-starts.sh [--starts N] [--streams S] [--busy B] [--keep DIR] [--server X] [PROGRAM [ARGS...]]
#
# N starts in all (default 500) in S streams side by side (default 4), with B busy loops (default 12);
# stream s looks for a free Xvfb server number from X + 40 s (default X = 120: give two runs side by side
# their own X).
# PROGRAM defaults to the linux-x64 release build in dist/ (tools/release.sh build linux-x64); ARGS default
# to --frames 30. Each start gets an Xvfb server and a data folder of its own. The log of every start that
# did not end with exit code 0 is kept in DIR (default: a temporary folder, named at the end). Exits 1 when
# any start did not end with 0.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
starts=500 streams=4 busy=12 keep="" server=120
while [ $# -gt 0 ]; do
  case $1 in
    --starts) starts=$2; shift 2 ;;
    --streams) streams=$2; shift 2 ;;
    --busy) busy=$2; shift 2 ;;
    --keep) keep=$2; shift 2 ;;
    --server) server=$2; shift 2 ;;
    *) break ;;
  esac
done
if [ $# -gt 0 ]; then
  program=("$@")
else
  version=$(dotnet msbuild "$root/app/Frostline.App.csproj" -nologo -getProperty:Version)
  program=("$root/dist/Frostline-$version-linux-x64/Frostline")
  [ -x "${program[0]}" ] || { echo "no release build at ${program[0]}: run tools/release.sh build linux-x64"; exit 2; }
fi
[ $# -gt 1 ] || program+=(--frames 30)

work=$(mktemp -d)
keep=${keep:-$(mktemp -d)}
mkdir -p "$keep"
loops=()
stop_loops() { for pid in "${loops[@]}"; do kill "$pid" 2>/dev/null || true; done; rm -rf "$work"; }
trap stop_loops EXIT
for ((b = 0; b < busy; b++)); do
  (while :; do :; done) &
  loops+=($!)
done

stream() {
  local s=$1 k status
  for ((k = s; k < starts; k += streams)); do
    # Each stream looks for a free server number from its own start, so streams never race for one.
    set +e
    xvfb-run -a -n $((server + 40 * s)) -s "-screen 0 1280x1024x24" "${program[@]}" --data-dir "$work/data-$k" > "$work/$k.log" 2>&1
    status=$?
    set -e
    echo "$k $status" >> "$work/ends.$s"
    [ "$status" -eq 0 ] || cp "$work/$k.log" "$keep/start-$k.log"
    rm -rf "$work/data-$k"
  done
}

clock=$SECONDS
streamers=()
for ((s = 0; s < streams; s++)); do
  stream "$s" &
  streamers+=($!)
done
wait "${streamers[@]}"

cat "$work"/ends.* > "$keep/ends.txt"
ok=$(awk '$2 == 0' "$keep/ends.txt" | wc -l)
died=$(awk '$2 >= 128' "$keep/ends.txt" | wc -l)
failed=$(awk '$2 != 0 && $2 < 128' "$keep/ends.txt" | wc -l)
echo "$starts windowed starts, $streams side by side, $busy busy loops, $((SECONDS - clock)) s: $ok ended with 0, $died died on a signal, $failed ended with another code"
awk '$2 != 0 { n[$2]++ } END { for (c in n) printf "  exit %s: %d\n", c, n[c] }' "$keep/ends.txt"
echo "logs of the starts that did not end with 0, and every exit code: $keep"
[ "$ok" -eq "$starts" ]
