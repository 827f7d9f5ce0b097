#!/usr/bin/env bash
# Release builds of Frostline a player unpacks and starts: self-contained (the .NET runtime inside, the
# framework trimmed), ReadyToRun, content beside the program, raylib's native library for the platform.
#
#   tools/release.sh [build] [RID ...]   build into dist/ (default: linux-x64 win-x64 osx-arm64 osx-x64)
#   tools/release.sh check               run the linux-x64 build headless (and the golden recordings) and in a window under Xvfb
#   tools/release.sh wine [N]            run the win-x64 build under Wine, headless (and the golden recordings) and in a window, N times
#   tools/release.sh install             put the linux-x64 build's menu entry and icon into ~/.local/share
#
# Each build is dist/Frostline-VERSION-RID/ plus an archive of it: .tar.gz for Linux and macOS, .zip for
# Windows. The version is the one in Directory.Build.props.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
dist=$root/dist
all_rids=(linux-x64 win-x64 osx-arm64 osx-x64)

version() { dotnet msbuild app/Frostline.App.csproj -nologo -getProperty:Version; }

folder_of() { echo "$dist/Frostline-$VERSION-$1"; }

build() {
  local rid=$1 out
  out=$(folder_of "$rid")
  echo "== building $rid into ${out#"$root"/}"
  rm -rf "$out"
  dotnet publish app/Frostline.App.csproj -c Release -r "$rid" -o "$out" -nologo -v quiet
  # Symbols and the debugger's helpers are for us, not for players.
  rm -f "$out"/*.pdb "$out"/*.dbg "$out"/createdump* "$out"/libmscordaccore.* "$out"/libmscordbi.* "$out"/mscordaccore*.dll "$out"/mscordbi.dll "$out"/Microsoft.DiaSymReader.Native.*.dll "$out"/msquic.dll
  case $rid in
    linux-*)
      cp tools/release/frostline.desktop tools/release/frostline.png "$out/"
      cp tools/release/install.sh "$out/install-desktop-entry.sh"
      ;;
  esac
  cp content/fonts/Lato-LICENSE.txt content/fonts/NotoSansCJKjp-LICENSE.txt "$out/fonts/" 2>/dev/null || true
  cp tools/release/README.txt "$out/README.txt"
  licences "$out"
  local name
  name=$(basename "$out")
  rm -f "$dist/$name.tar.gz" "$dist/$name.zip"
  case $rid in
    win-*) (cd "$dist" && python3 -m zipfile -c "$name.zip" "$name") ;;
    *) tar -C "$dist" -czf "$dist/$name.tar.gz" "$name" ;;
  esac
  echo "   $(du -sh "$out" | cut -f1) unpacked; $(ls "$dist/$name".* | sed "s|$root/||")"
}

# The licence notices of everything the build carries, into LICENSES/: the .NET runtime (from the runtime
# pack the publish used), Jitter2 (from its package), raylib with GLFW and Raylib-cs (kept here, as their
# packages carry no licence file), the Lato font and the Japanese font (Noto Sans CJK JP). A notice that cannot be found stops the build.
licences() {
  local out=$1 packages runtime jitter
  packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
  runtime=$(grep -o '"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.[^/]*/[^"]*"' "$out/Frostline.deps.json" | head -n 1 | tr -d '"' | sed 's/^runtimepack\.//')
  jitter=$(grep -o '"Jitter2/[^"]*"' "$out/Frostline.deps.json" | head -n 1 | tr -d '"')
  [ -n "$runtime" ] && [ -n "$jitter" ] || { echo "release.sh: cannot tell the runtime pack or Jitter2 from Frostline.deps.json" >&2; return 1; }
  runtime=$packages/$(echo "${runtime%%/*}" | tr '[:upper:]' '[:lower:]')/${runtime#*/}
  jitter=$packages/jitter2/${jitter#*/}
  mkdir -p "$out/LICENSES"
  cp "$runtime/LICENSE.TXT" "$out/LICENSES/dotnet-LICENSE.txt"
  cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$out/LICENSES/dotnet-THIRD-PARTY-NOTICES.txt"
  cp "$jitter/LICENSE" "$out/LICENSES/Jitter2-LICENSE.txt"
  cp "$jitter/THIRD-PARTY-NOTICES.txt" "$out/LICENSES/Jitter2-THIRD-PARTY-NOTICES.txt"
  cp tools/release/licenses/raylib.txt tools/release/licenses/Raylib-cs.txt "$out/LICENSES/"
  cp content/fonts/Lato-LICENSE.txt "$out/LICENSES/Lato-OFL.txt"
  cp content/fonts/NotoSansCJKjp-LICENSE.txt "$out/LICENSES/NotoSansCJKjp-OFL.txt"
  chmod 644 "$out"/LICENSES/*
}

need_build() {
  local out
  out=$(folder_of "$1")
  [ -d "$out" ] || build "$1"
}

# The Xvfb window run: the first frames, a screenshot, and the window's place saved and read back.
check() {
  need_build linux-x64
  local out work
  out=$(folder_of linux-x64)
  work=$(mktemp -d)
  trap 'rm -rf "$work"' RETURN
  "$out/Frostline" --version
  for notice in README.txt LICENSES/dotnet-LICENSE.txt LICENSES/dotnet-THIRD-PARTY-NOTICES.txt LICENSES/raylib.txt LICENSES/Raylib-cs.txt LICENSES/Jitter2-LICENSE.txt LICENSES/Lato-OFL.txt LICENSES/NotoSansCJKjp-OFL.txt; do
    [ -s "$out/$notice" ] || { echo "the build has no $notice"; return 1; }
  done
  grep -q '^StartupWMClass=Frostline$' "$out/frostline.desktop" || { echo "the desktop entry does not name the window's class"; return 1; }
  echo "== headless"
  "$out/Frostline" --headless --autostart --frames 900 --data-dir "$work/play" > "$work/play.log" 2>&1 || { cat "$work/play.log"; echo "the headless run failed"; return 1; }
  head -n 1 "$work/play.log" | grep -q -x "Frostline $VERSION" || { cat "$work/play.log"; echo "the log does not start with the version"; return 1; }
  grep -q -x 'Starting SnowBallCollection' "$work/play.log" || { cat "$work/play.log"; echo "the player did not start collecting snow"; return 1; }
  grep -q -x 'Starting SnowBallMelting' "$work/play.log" || { cat "$work/play.log"; echo "the player did not start melting"; return 1; }
  golden_replays "$out/Frostline" "$root/tests/golden" "$work" || return 1
  echo "== window"
  window() { xvfb-run -a -s "-screen 0 1280x1024x24" "$out/Frostline" --autostart --data-dir "$work/window" "$@" > "$work/window.log" 2>&1; }
  run_window "$work" --frames 120 || return 1
  [ -f "$work/window/desktop.json" ] || { cat "$work/window.log"; echo "the window's place was not saved"; return 1; }
  run_window "$work" --frames 240 --screenshot "$work/shot.png" || return 1
  grep -q 'desktop preferences file .* is damaged' "$work/window.log" && { cat "$work/window.log"; echo "the saved place was not read back"; return 1; }
  python3 tools/pngcheck.py "$work/shot.png"
  [ -z "${KEEP_SHOT:-}" ] || cp "$work/shot.png" "$KEEP_SHOT"
  echo "release build checked"
}

# The golden recordings (made on Linux by tools/GoldenRecordings) replayed by a build: every state check and
# the ending must agree to the bit. $1 runs the build, $2 is the folder of the recordings (as the build sees it),
# $3 a work folder; further words go before the options (wine's program).
golden_replays() {
  local program=$1 golden=$2 work=$3 file log
  shift 3
  echo "== golden recordings"
  for file in "$root"/tests/golden/*.rec; do
    log=$work/golden-$(basename "$file" .rec).log
    "$program" "$@" --headless --levels "$golden/levels" --replay "$golden/$(basename "$file")" --data-dir "$work/golden" > "$log" 2>&1 || { cat "$log"; echo "the golden recording $(basename "$file") did not replay"; return 1; }
    tr -d '\r' < "$log" | grep -q '^Replay agreed with its recording at all [0-9]* state checks$' || { cat "$log"; echo "the replay of $(basename "$file") was not checked"; return 1; }
    tr -d '\r' < "$log" | grep -q '^Replay matches the recording: ' || { cat "$log"; echo "the replay of $(basename "$file") did not end as its recording"; return 1; }
    echo "   $(basename "$file"): $(tr -d '\r' < "$log" | grep '^Replay agreed')"
  done
}

run_window() {
  local work=$1 status=0
  shift
  window "$@" || status=$?
  [ "$status" -eq 0 ] || { cat "$work/window.log"; echo "the window run failed (exit $status)"; return 1; }
}

wine_check() {
  local runs=${1:-1} out work i start
  command -v wine >/dev/null 2>&1 || { echo "wine is not installed (apt-get install -y wine64)"; return 1; }
  need_build win-x64
  out=$(folder_of win-x64)
  work=$(mktemp -d)
  trap 'rm -rf "$work"' RETURN
  export WINEPREFIX=${WINEPREFIX:-$work/prefix} WINEDEBUG=${WINEDEBUG:--all}
  for ((i = 1; i <= runs; i++)); do
    start=$(date +%s.%N)
    echo "== wine run $i: headless"
    wine "$out/Frostline.exe" --headless --autostart --frames 900 --data-dir "$work/play" > "$work/play.log" 2>&1 || { cat "$work/play.log"; echo "the headless run under Wine failed"; return 1; }
    tr -d '\r' < "$work/play.log" | grep -q -x 'Starting SnowBallCollection' || { cat "$work/play.log"; echo "no snow lines under Wine"; return 1; }
    tr -d '\r' < "$work/play.log" | grep -q -x 'Starting SnowBallMelting' || { cat "$work/play.log"; echo "no snow lines under Wine"; return 1; }
    golden_replays wine "$(winepath -w "$root/tests/golden")" "$work" "$out/Frostline.exe" || return 1
    # A Wine server started without a display stays a few seconds and cannot open windows: the window run
    # would crash in InitWindow. It starts afresh under Xvfb.
    wineserver -k 2>/dev/null || true
    echo "== wine run $i: window"
    rm -f "$work/wine-shot.png"
    xvfb-run -a -s "-screen 0 1280x1024x24" wine "$out/Frostline.exe" --autostart --frames 240 --data-dir "$work/window" --screenshot "$work/wine-shot.png" > "$work/window.log" 2>&1 || { cat "$work/window.log"; echo "the window under Wine failed"; return 1; }
    python3 tools/pngcheck.py "$work/wine-shot.png"
    [ -z "${KEEP_SHOT:-}" ] || cp "$work/wine-shot.png" "$KEEP_SHOT"
    wineserver -k 2>/dev/null || true
    echo "   run $i took $(awk -v a="$start" -v b="$(date +%s.%N)" 'BEGIN { printf "%.1f", b - a }') s"
  done
  wineserver -k 2>/dev/null || true
}

install_entry() {
  need_build linux-x64
  "$(folder_of linux-x64)/install-desktop-entry.sh" "$@"
}

VERSION=$(version)
command=${1:-build}
[ $# -gt 0 ] && shift
case $command in
  build)
    mkdir -p "$dist"
    rids=("$@")
    ((${#rids[@]})) || rids=("${all_rids[@]}")
    for rid in "${rids[@]}"; do build "$rid"; done
    ;;
  check) check ;;
  wine) wine_check "$@" ;;
  install) install_entry "$@" ;;
  linux-* | win-* | osx-*) mkdir -p "$dist" && for rid in "$command" "$@"; do build "$rid"; done ;;
  *) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
