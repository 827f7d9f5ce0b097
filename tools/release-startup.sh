#!/usr/bin/env bash
# Start-up times of the ways to run the game, under one Xvfb server: process start to the first shown frame
# and to the start screen taking input, timed from outside (launch to the log line) and, in brackets, as the
# game measured it from its own process start. Medians of N runs (default 5).
#
#   tools/release-startup.sh [N]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
runs=${1:-5}
work=$(mktemp -d)
# Xvfb picks a free display and writes its number to the file.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3> "$work/display" > /dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=:$(cat "$work/display")

version=$(dotnet msbuild app/Frostline.App.csproj -nologo -getProperty:Version)
echo "building the variants into $work"
dotnet build app -nologo -v quiet > /dev/null
dotnet publish app -c Release -o "$work/fdd" -nologo -v quiet > /dev/null
dotnet publish app -c Release -o "$work/fdd-r2r" -r linux-x64 --self-contained false -p:PublishTrimmed=false -p:PublishReadyToRun=true -nologo -v quiet > /dev/null
dotnet publish app -c Release -r linux-x64 -o "$work/sc" -p:PublishReadyToRun=false -nologo -v quiet > /dev/null
dotnet publish app -c Release -r linux-x64 -o "$work/sc-r2r" -nologo -v quiet > /dev/null
sleep 1

python3 - "$runs" "$work" <<'PY'
import os, statistics, subprocess, sys, time
runs, work = int(sys.argv[1]), sys.argv[2]
variants = [
    ("dotnet run (Debug, built)", ["dotnet", "run", "--project", "app", "--no-launch-profile", "--"], {}),
    ("dotnet run --no-build (Debug)", ["dotnet", "run", "--no-build", "--project", "app", "--no-launch-profile", "--"], {}),
    ("framework-dependent Release", [f"{work}/fdd/Frostline"], {}),
    ("framework-dependent Release, ReadyToRun", [f"{work}/fdd-r2r/Frostline"], {}),
    ("self-contained trimmed", [f"{work}/sc/Frostline"], {}),
    ("self-contained trimmed, ReadyToRun", [f"{work}/sc-r2r/Frostline"], {}),
    ("  … ReadyToRun, TieredPGO off", [f"{work}/sc-r2r/Frostline"], {"DOTNET_TieredPGO": "0"}),
    ("  … ReadyToRun, TieredCompilation off", [f"{work}/sc-r2r/Frostline"], {"DOTNET_TieredCompilation": "0"}),
    ("  … ReadyToRun, quick JIT for loops off", [f"{work}/sc-r2r/Frostline"], {"DOTNET_TC_QuickJitForLoops": "0"}),
]
def once(cmd, env, n):
    data = f"{work}/data-{n}"
    args = cmd + ["--startup-times", "--frames", "2000", "--data-dir", data]
    start = time.monotonic()
    p = subprocess.Popen(args, stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True, env={**os.environ, **env})
    first = ready = None
    inner = []
    for line in p.stdout:
        if line.startswith("Startup: first frame"):
            first = time.monotonic() - start; inner.append(int(line.split()[-2]))
        elif line.startswith("Startup: start screen"):
            ready = time.monotonic() - start; inner.append(int(line.split()[-2]))
            p.terminate(); break
    p.wait()
    if ready is None:
        sys.exit(f"{' '.join(args)} did not reach the start screen (exit {p.returncode}): {p.stderr.read()}")
    return first * 1000, ready * 1000, inner
print(f"| way of running | first frame shown (ms) | start screen takes input (ms) |")
print(f"|---|---|---|")
for name, cmd, env in variants:
    results = [once(cmd, env, i) for i in range(runs)]
    f = statistics.median(r[0] for r in results); r_ = statistics.median(r[1] for r in results)
    fi = statistics.median(r[2][0] for r in results); ri = statistics.median(r[2][1] for r in results)
    print(f"| {name} | {f:.0f} ({fi:.0f}) | {r_:.0f} ({ri:.0f}) |", flush=True)
PY
