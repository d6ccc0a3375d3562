#!/usr/bin/env bash
# Plays the Linux archive the way a player gets it: unpacked into a fresh folder whose path has spaces,
# non-ASCII letters, "%" and "$" in it, started through its launcher with no dotnet on PATH (and, where
# this machine allows a private mount namespace, with the .NET installation hidden altogether), on a
# home folder of its own. The sample walk goes from the splash to the main menu, through the loading
# screen to another scene and back, and the game quits at its end.
#   ./build/try-linux-package.sh [ARCHIVE]   (by default the one ./build/package.sh made of this version)
set -euo pipefail
given=${1:+$(readlink -f -- "$1")}
cd "$(dirname "$0")/.."
repo=$(pwd)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
archive=${given:-$repo/out/packages/trailhaul-$version-linux-x64.tar.gz}
[ -f "$archive" ] || { echo "No archive $archive; run ./build/package.sh first." >&2; exit 2; }
walk=$repo/tests/Trailhaul.Desktop.Tests/EndToEnd/Scripts/first-launch.txt

base=$(mktemp -d "${TMPDIR:-/tmp}/trailhaul-try.XXXXXX")
trap 'rm -rf -- "$base"' EXIT
place="$base/games/Spiele für alle/Trailhaul 100% \$HOME"
mkdir -p "$place" "$base/home" "$base/home2"
tar -xzf "$archive" -C "$place"
game="$place/trailhaul-$version-linux-x64"
launcher="$game/trailhaul"
find "$place" -printf '%P %s %m\n' | LC_ALL=C sort > "$base/before.txt"

fail() {
  echo "Package trial failed: $*" >&2
  exit 1
}

# A PATH with every command of this machine except dotnet.
shim=$base/bin
mkdir -p "$shim"
IFS=: read -r -a path_dirs <<< "$PATH"
for dir in "${path_dirs[@]}"; do
  [ -d "$dir" ] || continue
  for tool in "$dir"/*; do
    name=${tool##*/}
    if [ "$name" != dotnet ] && [ -x "$tool" ] && [ ! -e "$shim/$name" ]; then ln -s "$tool" "$shim/$name"; fi
  done
done

dotnet_home=""
if command -v dotnet >/dev/null 2>&1; then
  dotnet_home=$(dirname -- "$(readlink -f -- "$(command -v dotnet)")")
fi

# Runs a command as a player would: own home, no dotnet on PATH, no .NET variables, and where this
# machine allows a private mount namespace, the .NET installation hidden under an empty folder and the
# unpacked game on a read-only mount, like a game run from a CD or a shared drive.
player_home=$base/home
isolated=false
if [ -n "$dotnet_home" ] && [ "$(id -u)" -eq 0 ] && unshare --mount --propagation private true 2>/dev/null; then
  isolated=true
fi
as_player() {
  local runner=(env -i "HOME=$player_home" "PATH=$shim" "LANG=C.UTF-8" "TMPDIR=$base")
  if $isolated; then
    "${runner[@]}" unshare --mount --propagation private sh -c \
      'mount -t tmpfs none "$1" && mount --bind "$2" "$2" && mount -o remount,bind,ro "$2" && shift 2 && exec "$@"' \
      sh "$dotnet_home" "$base/games" "$@"
  else
    "${runner[@]}" "$@"
  fi
}

if as_player sh -c 'command -v dotnet' >/dev/null 2>&1; then
  fail "dotnet is still on the trial's PATH"
fi
if $isolated; then
  as_player sh -c '! test -e "$1/dotnet" && ! touch "$2/probe" 2>/dev/null' sh "$dotnet_home" "$place" || fail "the private mounts did not take"
  echo "Playing with $dotnet_home hidden and the game's folder read-only."
else
  echo "Note: no private mount namespace here; dotnet is only off PATH, and the game's folder stays writable."
fi

printed=$(as_player "$launcher" --version) || fail "--version exited $?"
[ "$printed" = "Trailhaul $version" ] || fail "--version printed \"$printed\", not \"Trailhaul $version\""

set +e
as_player "$launcher" --headless --script "$walk" --offline --seed 1 > "$base/walk.out" 2> "$base/walk.err"
code=$?
set -e
cat "$base/walk.out"
[ "$code" -eq 0 ] || { cat "$base/walk.err" >&2; fail "the walk exited $code"; }
grep -q '^Script passed' "$base/walk.out" || fail "the walk did not report a pass"

# The data went to the player's own folders, and the unpacked folder is as it was unpacked.
[ -f "$base/home/.local/share/trailhaul/prefs.json" ] || fail "no preferences in ~/.local/share/trailhaul"
log="$base/home/.local/state/trailhaul/trailhaul.log"
[ -f "$log" ] || fail "no log in ~/.local/state/trailhaul"
head -n 1 "$log" | grep -qF "Trailhaul $version starting;" || fail "the log starts with \"$(head -n 1 "$log")\""
if grep -E '^\[[ 0-9.]+\] (warn |error)' "$log" | grep -iE 'asset|font|image|icon' >&2; then
  fail "the packaged game could not read some of its assets"
fi
find "$place" -printf '%P %s %m\n' | LC_ALL=C sort > "$base/after.txt"
diff -u "$base/before.txt" "$base/after.txt" >&2 || fail "the game wrote into its own folder"

# A damaged picture is named once in the log and the walk still passes without it.
damaged="$base/games/damaged"
cp -a "$game" "$damaged"
logo="$damaged/lib/assets/images/logo.png"
head -c 100 "$logo" > "$logo.part" && mv "$logo.part" "$logo"
player_home=$base/home2
as_player "$damaged/trailhaul" --headless --script "$walk" --offline --seed 1 > "$base/damaged.out" 2>&1 || { cat "$base/damaged.out" >&2; fail "the game with a damaged logo did not finish the walk"; }
named=$(grep -c 'images/logo.png' "$base/home2/.local/state/trailhaul/trailhaul.log" || true)
[ "$named" -eq 1 ] || fail "the damaged logo was named $named times in the log, not once"
player_home=$base/home

# The menu entry points at this very folder, however odd its name.
as_player env "XDG_DATA_HOME=$base/share" "$game/install-desktop-entry" >/dev/null
entry="$base/share/applications/trailhaul.desktop"
[ -f "$base/share/icons/hicolor/256x256/apps/trailhaul.png" ] || fail "the menu icon was not installed"
(cd "$repo" && dotnet run build/check-package.cs -- --desktop-entry "$entry" "$launcher") || fail "the menu entry does not start $launcher"
as_player env "XDG_DATA_HOME=$base/share" "$game/install-desktop-entry" --remove >/dev/null
[ ! -e "$entry" ] || fail "--remove left the menu entry behind"

echo "The Linux package plays from \"$place\" without .NET."
