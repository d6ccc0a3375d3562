#!/usr/bin/env bash
# Start to first frame of the unpacked Linux package against `dotnet Trailhaul.dll` of the same commit
# (a plain framework-dependent Release build), alternating the two in one run so that both see the
# same machine. Each launch opens the real window on a fresh data folder, draws, and quits; the time is
# the game's own log line "First frame drawn after N ms", counted from process start.
#   ./build/measure-startup.sh [RUNS]    (default 10 of each; needs ./build/package.sh --rid linux-x64 first)
set -euo pipefail
runs=${1:-10}
cd "$(dirname "$0")/.."
repo=$(pwd)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
archive=$repo/out/packages/trailhaul-$version-linux-x64.tar.gz
[ -f "$archive" ] || { echo "No $archive; run ./build/package.sh --rid linux-x64 first." >&2; exit 2; }

base=$(mktemp -d "${TMPDIR:-/tmp}/trailhaul-startup.XXXXXX")
xvfb_pid=""
cleanup() {
  [ -z "$xvfb_pid" ] || kill "$xvfb_pid" 2>/dev/null || true
  rm -rf -- "$base"
}
trap cleanup EXIT

tar -xzf "$archive" -C "$base"
packaged="$base/trailhaul-$version-linux-x64/trailhaul"
dotnet publish src/Trailhaul.Desktop -c Release -o "$base/framework" -v q -nologo >/dev/null
printf 'frames 1\n' > "$base/quit.txt"

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 150 250); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }
  done
  Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
  export DISPLAY=$display
fi

first_frame() {
  local data=$base/data-$RANDOM$RANDOM
  "$@" --script "$base/quit.txt" --data-dir "$data" --offline >/dev/null 2>&1 || { echo "launch failed: $*" >&2; exit 1; }
  sed -n 's/.*First frame drawn after \([0-9]*\) ms.*/\1/p' "$data/logs/trailhaul.log" | head -n 1
  rm -rf -- "$data"
}

# One launch of each, not counted: the first reads every file from disk.
first_frame "$packaged" >/dev/null
first_frame dotnet "$base/framework/Trailhaul.dll" >/dev/null
package_ms=()
framework_ms=()
for _ in $(seq "$runs"); do
  package_ms+=("$(first_frame "$packaged")")
  framework_ms+=("$(first_frame dotnet "$base/framework/Trailhaul.dll")")
done

summary() {
  printf '%s\n' "${@:2}" | sort -n | awk -v name="$1" '{ v[NR] = $1; sum += $1 } END {
    median = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
    printf "%-34s median %5d ms  mean %5d ms  min %5d ms  max %5d ms  (%d runs)\n", name, median, sum / NR, v[1], v[NR], NR }'
}
summary "packaged (self-contained, R2R)" "${package_ms[@]}"
summary "dotnet Trailhaul.dll (framework)" "${framework_ms[@]}"
