#!/usr/bin/env bash
# Makes the release archives a player downloads, unpacks and runs with no .NET installation:
#   ./build/package.sh [VERSION] [--rid RID]...
# VERSION, when given, must be the repository's own (Directory.Build.props); without --rid all four
# platforms are built. The archives land in out/packages/ and their contents are checked before this
# script says they are done.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)

# Self-contained publishing downloads a runtime pack per platform; these are the packs the package
# feed serves for all four platforms, so the version is pinned instead of following the SDK's own.
runtime_version=10.0.12
all_rids=(linux-x64 win-x64 osx-x64 osx-arm64)

wanted_version=""
rids=()
while [ $# -gt 0 ]; do
  case $1 in
    --rid) rids+=("${2:?--rid needs a runtime id such as linux-x64}"); shift 2 ;;
    -h|--help) sed -n '2,6p' "$0"; exit 0 ;;
    -*) echo "Unknown option $1." >&2; exit 2 ;;
    *) wanted_version=$1; shift ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
for rid in "${rids[@]}"; do
  case " ${all_rids[*]} " in *" $rid "*) ;; *) echo "No package is made for $rid; choose from ${all_rids[*]}." >&2; exit 2 ;; esac
done

command -v dotnet >/dev/null 2>&1 || { echo "Packaging needs the .NET 10 SDK (dotnet on PATH)." >&2; exit 2; }
for tool in tar zip; do
  command -v "$tool" >/dev/null 2>&1 || { echo "Packaging needs $tool (on Debian or Ubuntu: sudo apt-get install $tool)." >&2; exit 2; }
done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
if [ -z "$version" ]; then
  echo "Directory.Build.props has no <Version>." >&2
  exit 2
fi
if [ -n "$wanted_version" ] && [ "$wanted_version" != "$version" ]; then
  echo "Asked for version $wanted_version, but the repository is at $version: change <Version> in Directory.Build.props (and CHANGELOG.md) first." >&2
  exit 2
fi
if ! grep -q "^## \[$version\]" CHANGELOG.md; then
  echo "CHANGELOG.md has no section \"## [$version]\"; write what changed before packaging it." >&2
  exit 2
fi

# Reproducible archives: every file dated at the last commit, owned by nobody in particular.
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || echo 0)}

dotnet run build/icon/draw-icon.cs -- --check assets/icon

out=$repo/out/packages
work=$repo/out/package-work
rm -rf "$work"
mkdir -p "$out" "$work"

publish() {
  local rid=$1 target=$2 r2r=true
  # The SDK cannot compile ReadyToRun code for Windows on another system; Windows starts from IL.
  [ "$rid" != win-x64 ] || r2r=false
  echo "== $rid: publishing (ReadyToRun $r2r)"
  dotnet publish src/Trailhaul.Desktop -c Release -r "$rid" --self-contained true \
    -p:RuntimeFrameworkVersion="$runtime_version" -p:PublishReadyToRun="$r2r" \
    -p:ContinuousIntegrationBuild=true -o "$target" -v q -nologo
}

stamp() {
  find "$1" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
}

zip_folder() {
  local parent=$1 name=$2 archive=$3
  stamp "$parent/$name"
  rm -f "$archive"
  # -X leaves out extra time and owner fields; the executable bits travel in the Unix attributes.
  (cd "$parent" && find "$name" -print | LC_ALL=C sort | zip -q -X -@ "$archive")
}

package_linux() {
  local rid=$1 name="trailhaul-$version-$rid"
  local root=$work/$rid/$name
  mkdir -p "$root"
  publish "$rid" "$root/lib"
  install -m 755 build/linux/trailhaul build/linux/install-desktop-entry "$root/"
  sed "s/@VERSION@/$version/" build/linux/trailhaul.desktop > "$root/trailhaul.desktop"
  install -m 644 assets/icon/trailhaul-256.png "$root/trailhaul.png"
  stamp "$root"
  tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" \
    -C "$work/$rid" -czf "$out/$name.tar.gz" "$name"
}

package_windows() {
  local rid=$1 name="trailhaul-$version-$rid"
  publish "$rid" "$work/$rid/$name"
  zip_folder "$work/$rid" "$name" "$out/$name.zip"
}

package_macos() {
  local rid=$1 name="trailhaul-$version-$rid"
  local contents=$work/$rid/Trailhaul.app/Contents
  mkdir -p "$contents/Resources"

  # The executable, the runtime, raylib's library and the assets sit together in MacOS/, where the
  # program finds its libraries and its assets folder beside itself.
  publish "$rid" "$contents/MacOS"
  sed "s/@VERSION@/$version/g" build/macos/Info.plist > "$contents/Info.plist"
  printf 'APPL????' > "$contents/PkgInfo"
  install -m 644 assets/icon/trailhaul.icns "$contents/Resources/trailhaul.icns"
  chmod 755 "$contents/MacOS/Trailhaul"
  zip_folder "$work/$rid" Trailhaul.app "$out/$name.zip"
}

for rid in "${rids[@]}"; do
  case $rid in
    linux-*) package_linux "$rid" ;;
    win-*) package_windows "$rid" ;;
    osx-*) package_macos "$rid" ;;
  esac
done

archives=()
for rid in "${rids[@]}"; do
  case $rid in linux-*) archives+=("$out/trailhaul-$version-$rid.tar.gz") ;; *) archives+=("$out/trailhaul-$version-$rid.zip") ;; esac
done
dotnet run build/check-package.cs -- "$version" "${archives[@]}"
