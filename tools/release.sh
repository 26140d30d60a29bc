#!/usr/bin/env bash
# Builds the packages a player downloads, each with the .NET runtime inside, into artifacts/release/:
#   glimmerfall-VERSION-linux-x64.tar.gz   the program, a menu entry, icons 16 to 512, AppStream metadata,
#                                          install.sh and uninstall.sh
#   glimmerfall-VERSION-win-x64.zip        Glimmerfall.exe with its icon and version information
#   glimmerfall-VERSION-osx-x64.zip        Glimmerfall.app (Info.plist, an .icns icon), unsigned
#   glimmerfall-VERSION-osx-arm64.zip      the same for Apple silicon
# Usage: tools/release.sh [RID...]   (no RID builds all four)
#
# The programs are compiled ahead of time (ReadyToRun), not bundled into one file and not trimmed: the start to
# the main menu is the quickest that way (bench/release-variants.sh measures the choices; the README has the
# figures). VERSION is the file at the top of the repository; the commit is stamped in by the build.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"
version="$(tr -d '[:space:]' < VERSION)"
commit="$(git rev-parse --short=7 HEAD 2>/dev/null || true)"
product_version="$version${commit:++$commit}"
# The release's date in its metadata is the commit's, so that building the same commit again writes the same file.
release_date="$(git log -1 --format=%cs 2>/dev/null || date -u +%Y-%m-%d)"
out="$root/artifacts/release"
id=org.glimmerfall.Glimmerfall
icon_sizes=(16 24 32 48 64 128 256 512)
all=(linux-x64 win-x64 osx-x64 osx-arm64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ "$#" -eq 0 ]; then set -- "${all[@]}"; fi
for rid in "$@"; do
  case " ${all[*]} " in
    *" $rid "*) ;;
    *) echo "release.sh: unknown platform '$rid' (one of: ${all[*]})" >&2; exit 2 ;;
  esac
done
for tool in zip tar; do
  command -v "$tool" >/dev/null 2>&1 || { echo "release.sh: $tool is needed" >&2; exit 1; }
done

mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

publish() {
  local rid="$1" into="$2"
  echo "== $rid: publishing" >&2
  dotnet publish src/Glimmerfall.Desktop -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:PublishSingleFile=false -p:PublishTrimmed=false \
    -o "$into" > "$work/publish-$rid.log" 2>&1 || { cat "$work/publish-$rid.log" >&2; exit 1; }
  # The program and the libraries its platform needs must be there: the runtime, Raylib's and SQLite's own.
  local native
  case "$rid" in
    linux-*) native=(Glimmerfall.Desktop libcoreclr.so libraylib.so libe_sqlite3.so) ;;
    win-*) native=(Glimmerfall.Desktop.exe coreclr.dll raylib.dll e_sqlite3.dll) ;;
    osx-*) native=(Glimmerfall.Desktop libcoreclr.dylib libraylib.dylib libe_sqlite3.dylib) ;;
  esac
  for f in "${native[@]}" Glimmerfall.Desktop.dll assets/fonts/DejaVuSans.ttf assets/ui/icon.png; do
    [ -e "$into/$f" ] || { echo "release.sh: $rid: $f is missing from the published program" >&2; exit 1; }
  done
}

linux() {
  local rid="$1" name="glimmerfall-$version-$1"
  local dir="$work/$name"
  publish "$rid" "$dir/lib"
  mv "$dir/lib/Glimmerfall.Desktop" "$dir/lib/glimmerfall"
  ln -s lib/glimmerfall "$dir/glimmerfall"
  install -m 755 packaging/linux/install.sh packaging/linux/uninstall.sh "$dir/"
  install -D -m 644 "packaging/linux/$id.desktop" "$dir/share/applications/$id.desktop"
  mkdir -p "$dir/share/metainfo"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$release_date/" "packaging/linux/$id.metainfo.xml" \
    > "$dir/share/metainfo/$id.metainfo.xml"
  for size in "${icon_sizes[@]}"; do
    install -D -m 644 "assets/icons/glimmerfall-$size.png" "$dir/share/icons/hicolor/${size}x${size}/apps/$id.png"
  done
  tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
  echo "$out/$name.tar.gz"
}

windows() {
  local rid="$1" name="glimmerfall-$version-$1"
  local dir="$work/$name"
  publish "$rid" "$dir"
  mv "$dir/Glimmerfall.Desktop.exe" "$dir/Glimmerfall.exe"
  # The SDK gives the program its icon and version only when it builds on Windows; this writes them anywhere,
  # then reads them back.
  dotnet run --project tools/Glimmerfall.WinResources -c Release -- \
    write "$dir/Glimmerfall.exe" assets/icons/glimmerfall.ico "$version" "$product_version" >&2
  local shown
  shown="$(dotnet run --project tools/Glimmerfall.WinResources -c Release --no-build -- show "$dir/Glimmerfall.exe")"
  for want in "FileVersion=$version" "ProductVersion=$product_version" "ProductName=Glimmerfall" \
      "OriginalFilename=Glimmerfall.exe" "icon 16x16" "icon 256x256"; do
    grep -qxF "$want" <<< "$shown" || { echo "release.sh: Glimmerfall.exe lacks '$want':"$'\n'"$shown" >&2; exit 1; }
  done
  # And by a reader of its own, where one is installed: the icons, the icon group and the version block.
  if command -v wrestool >/dev/null 2>&1; then
    local listed
    listed="$(wrestool -l "$dir/Glimmerfall.exe")"
    for type in 'type=icon ' 'type=group_icon ' 'type=version '; do
      grep -qF -- "$type" <<< "$listed" || { echo "release.sh: wrestool finds no ${type% } in Glimmerfall.exe:"$'\n'"$listed" >&2; exit 1; }
    done
  fi
  (cd "$work" && zip -q -r -X "$out/$name.zip" "$name")
  echo "$out/$name.zip"
}

macos() {
  local rid="$1" name="glimmerfall-$version-$1"
  local app="$work/$name/Glimmerfall.app"
  publish "$rid" "$app/Contents/MacOS"
  mv "$app/Contents/MacOS/Glimmerfall.Desktop" "$app/Contents/MacOS/Glimmerfall"
  install -D -m 644 assets/icons/glimmerfall.icns "$app/Contents/Resources/Glimmerfall.icns"
  sed -e "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  # zip keeps the executable bits, and -y any links, as the Finder's own archives do.
  (cd "$work/$name" && zip -q -r -y -X "$out/$name.zip" Glimmerfall.app)
  echo "$out/$name.zip"
}

built=()
for rid in "$@"; do
  rm -f "$out/glimmerfall-$version-$rid".*
  case "$rid" in
    linux-*) built+=("$(linux "$rid")") ;;
    win-*) built+=("$(windows "$rid")") ;;
    osx-*) built+=("$(macos "$rid")") ;;
  esac
done

echo
printf '%-44s %10s\n' package "size (MB)"
for f in "${built[@]}"; do
  printf '%-44s %10.1f\n' "$(basename "$f")" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN {print b / 1048576}')"
done
