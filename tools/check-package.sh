#!/usr/bin/env bash
# Checks a Linux release package as a player gets it: unpacks it in a fresh folder (one whose name has a space),
# checks what the archive holds, validates the menu entry and the AppStream file where the validators are
# installed, installs it into the menu and out again, prints --version, and starts it with no .NET on the machine
# that it could see (no dotnet on the PATH, no DOTNET_ROOT, and, where a private mount can be made, the SDK's
# folder hidden) until its main menu is on screen. The screenshot of that menu must match the one the same build
# draws when run by the SDK, within a small tolerance. Needs a display (run under xvfb-run) and ImageMagick.
# Usage: tools/check-package.sh ARCHIVE.tar.gz [DOTNET_BUILD_DIR]
#   DOTNET_BUILD_DIR, the folder of the built Glimmerfall.Desktop.dll for the reference picture, defaults to the
#   Release build.
set -euo pipefail
cd "$(dirname "$0")/.."
archive="$(realpath "$1")"
reference_build="${2:-src/Glimmerfall.Desktop/bin/Release/net10.0}"
reference_build="$(realpath "$reference_build")"
version="$(tr -d '[:space:]' < VERSION)"
id=org.glimmerfall.Glimmerfall
name="$(basename "$archive" .tar.gz)"
work="$(mktemp -d)"
# The programs started are noted in a file, since they are started in subshells, and ended by their ids.
cleanup() {
  if [ -f "$work/pids" ]; then
    while read -r p; do kill -TERM "$p" 2>/dev/null || true; done < "$work/pids"
  fi
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "check-package: $*" >&2; exit 1; }
export LIBGL_ALWAYS_SOFTWARE="${LIBGL_ALWAYS_SOFTWARE:-1}"
[ -n "${DISPLAY:-}" ] || fail "no display: run this under xvfb-run"
for tool in import compare identify; do command -v "$tool" >/dev/null || fail "$tool (ImageMagick) is needed"; done

# What the archive holds: one top folder, the launcher, the scripts, the entry, the metadata and every icon, and
# the program with the runtime and the native libraries it loads.
listing="$work/listing"
tar -tvzf "$archive" > "$listing"
expect() { grep -qE "$1" "$listing" || fail "the archive lacks $2"; }
[ "$(awk '{print $6}' "$listing" | cut -d/ -f1 | sort -u)" = "$name" ] || fail "the archive has more than the one folder $name"
expect "^l.* $name/glimmerfall -> lib/glimmerfall$" "the launcher link glimmerfall -> lib/glimmerfall"
expect "^-rwx.* $name/lib/glimmerfall$" "the program lib/glimmerfall"
expect "^-rwx.* $name/install.sh$" "an executable install.sh"
expect "^-rwx.* $name/uninstall.sh$" "an executable uninstall.sh"
expect " $name/share/applications/$id.desktop$" "the menu entry"
expect " $name/share/metainfo/$id.metainfo.xml$" "the AppStream metainfo"
for size in 16 24 32 48 64 128 256 512; do
  expect " $name/share/icons/hicolor/${size}x${size}/apps/$id.png$" "the ${size}x${size} icon"
done
for f in Glimmerfall.Desktop.dll Glimmerfall.dll libcoreclr.so libhostfxr.so System.Private.CoreLib.dll libraylib.so \
    libe_sqlite3.so assets/fonts/DejaVuSans.ttf assets/ui/icon.png assets/Frames/00_circle.png assets/sounds/menu.wav; do
  expect " $name/lib/$f$" "lib/$f"
done
if grep -qE "\.pdb$" "$listing" && ! grep -qE " $name/lib/Glimmerfall\.pdb$" "$listing"; then fail "stray debug files"; fi
if grep -qE " $name/lib/assets/icons/" "$listing"; then fail "the release icons are in the game's assets as well"; fi
echo "archive: $(grep -c . "$listing") entries, as expected"

# Unpacked where a player might, in a folder whose name has a space.
games="$work/My Games"
mkdir -p "$games"
tar -C "$games" -xzf "$archive"
dir="$games/$name"
for size in 16 24 32 48 64 128 256 512; do
  got="$(identify -format '%wx%h' "$dir/share/icons/hicolor/${size}x${size}/apps/$id.png")"
  [ "$got" = "${size}x${size}" ] || fail "the ${size}x${size} icon is $got"
done
if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$dir/share/applications/$id.desktop" || fail "the menu entry is not valid"
  echo "menu entry: valid"
fi
if command -v appstreamcli >/dev/null; then
  appstreamcli validate --no-net --explain "$dir/share/metainfo/$id.metainfo.xml" >"$work/appstream" 2>&1 \
    || { cat "$work/appstream" >&2; fail "the AppStream metainfo is not valid"; }
  echo "metainfo: valid"
fi

# install.sh puts the entry and the icons under the data folder, pointing at this folder; uninstall.sh takes them all.
data="$work/xdg-data"
XDG_DATA_HOME="$data" "$dir/install.sh" >/dev/null
entry="$data/applications/$id.desktop"
[ -f "$entry" ] || fail "install.sh wrote no menu entry"
[ -f "$data/metainfo/$id.metainfo.xml" ] || fail "install.sh left out the metainfo"
for size in 16 24 32 48 64 128 256 512; do
  [ -f "$data/icons/hicolor/${size}x${size}/apps/$id.png" ] || fail "install.sh left out the ${size}x${size} icon"
done
grep -qxF "Exec=\"$dir/glimmerfall\"" "$entry" || fail "the installed entry does not start $dir/glimmerfall: $(grep ^Exec= "$entry")"
if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$entry" || fail "the installed entry is not valid"; fi
XDG_DATA_HOME="$data" "$dir/uninstall.sh" >/dev/null
left="$(find "$data" -type f -name "$id*")"
[ -z "$left" ] || fail "uninstall.sh left $left"
echo "install.sh and uninstall.sh: the entry, the metainfo and 8 icons in, then out"

# The environment of a machine without .NET: no dotnet on the PATH, no DOTNET_ROOT, and the SDK's folder hidden
# behind an empty one where this user may make a private mount (root may; elsewhere the PATH alone must do).
hide=()
sdk=""
if command -v dotnet >/dev/null; then
  sdk="$(dirname "$(readlink -f "$(command -v dotnet)")")"
  mkdir -p "$work/empty"
  if unshare --mount true 2>/dev/null; then
    hide=("$(command -v unshare)" --mount /bin/sh -c "$(command -v mount)"' --bind "$0" "$1" && shift && exec "$@"' "$work/empty" "$sdk")
  fi
fi
# A folder stays on the PATH unless it has a dotnet that would still run: one that leads into the hidden SDK does not.
clean_path=""
IFS=: read -ra parts <<< "$PATH"
for p in "${parts[@]}"; do
  [ -n "$p" ] || continue
  if [ -e "$p/dotnet" ] && { [ "${#hide[@]}" -eq 0 ] || [[ "$(readlink -f "$p/dotnet")" != "$sdk"/* ]]; }; then continue; fi
  clean_path="${clean_path:+$clean_path:}$p"
done
bare=(env -u DOTNET_ROOT -u DOTNET_HOST_PATH -u MSBuildSDKsPath -u MSBuildExtensionsPath PATH="$clean_path" "${hide[@]}")
"${bare[@]}" /bin/sh -c 'if command -v dotnet >/dev/null || [ -n "${DOTNET_ROOT:-}" ]; then exit 1; fi' || fail "dotnet is still reachable"
if [ "${#hide[@]}" -gt 0 ]; then
  "${bare[@]}" /bin/sh -c '[ -z "$(ls -A "$0")" ]' "$sdk" || fail "the SDK's folder is still visible"
  echo "environment: no dotnet on the PATH, no DOTNET_ROOT, $sdk hidden"
else
  echo "environment: no dotnet on the PATH, no DOTNET_ROOT (the SDK's folder could not be hidden here)"
fi

printed="$("${bare[@]}" "$dir/glimmerfall" --version)"
[[ "$printed" == "Glimmerfall $version"* ]] || fail "--version printed '$printed', not Glimmerfall $version"
echo "--version: $printed"

# Starts a program in a fresh data folder, waits for its main menu and for the menu's entry to settle, takes the
# screen, and closes it as the system would. Prints the milliseconds the program took to the main menu.
shoot() {
  local shot="$1"
  shift
  local data_dir
  data_dir="$(mktemp -d "$work/data.XXXX")"
  "$@" --windowed --data-dir "$data_dir" >"$data_dir/out" 2>&1 &
  local pid=$!
  echo "$pid" >> "$work/pids"
  local waited=0 line=""
  while [ "$waited" -lt 1200 ] && kill -0 "$pid" 2>/dev/null; do
    line="$(grep -o 'Main menu on screen after [0-9]* ms' "$data_dir/glimmerfall.log" 2>/dev/null || true)"
    [ -n "$line" ] && break
    sleep 0.05
    waited=$((waited + 1))
  done
  if [ -z "$line" ]; then
    kill -TERM "$pid" 2>/dev/null || true
    cat "$data_dir/out" "$data_dir/glimmerfall.log" >&2 2>/dev/null || true
    fail "no main menu from $*"
  fi
  sleep 3
  import -window root "$shot"
  kill -TERM "$pid"
  wait "$pid" || fail "$* ended with code $? when closed"
  if grep -q "\[Error\]" "$data_dir/glimmerfall.log"; then cat "$data_dir/glimmerfall.log" >&2; fail "$* logged an error"; fi
  echo "$line" | grep -o '[0-9]*'
}

packaged_ms="$(shoot "$work/packaged.png" "${bare[@]}" "$dir/glimmerfall")"
reference_ms="$(shoot "$work/reference.png" dotnet "$reference_build/Glimmerfall.Desktop.dll")"
shots="${GLIMMERFALL_PACKAGE_SHOTS:-}"
if [ -n "$shots" ]; then mkdir -p "$shots" && cp "$work/packaged.png" "$work/reference.png" "$shots/"; fi

# Not a blank screen: the menu has its title, buttons and background, so many colours and a spread of light.
colours="$(identify -format '%k' "$work/packaged.png")"
[ "$colours" -gt 500 ] || fail "the packaged program's screen has only $colours colours: no menu"
total="$(identify -format '%w %h' "$work/packaged.png" | awk '{print $1 * $2}')"
differ="$(compare -metric AE -fuzz 6% "$work/packaged.png" "$work/reference.png" null: 2>&1 || true)"
differ="${differ%% *}"
awk -v d="$differ" -v t="$total" 'BEGIN {exit !(d + 0 <= t * 0.01)}' \
  || fail "the packaged program's main menu differs from the SDK-run build's in $differ of $total pixels"
echo "main menu: drawn by the package as by the SDK-run build ($differ of $total pixels apart, $colours colours)"
echo "start to main menu: packaged $packaged_ms ms, dotnet $reference_ms ms"
echo "package checked: $(basename "$archive")"
