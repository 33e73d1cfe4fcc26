#!/usr/bin/env bash
# Self-contained releases: for each platform one folder with the game, the .NET runtime and raylib's native
# library, packed with a README as out/dist/gritwheel-VERSION-RID.tar.gz (a .zip for Windows).
#   bash scripts/publish.sh                 linux-x64, win-x64 and osx-arm64
#   bash scripts/publish.sh linux-x64 ...   only those
#   bash scripts/publish.sh --check         linux-x64, then unpack it in an empty folder and ride a race with it
#                                           headless, with no .NET on PATH, and crash it once on purpose
# Not trimmed: the engine finds named messages and clones components by reflection, and a trimmed build
# fails its first race (settings and save no longer serialise, messages lose their receivers).
set -euo pipefail
cd "$(dirname "$0")/.."

check=0
rids=()
for a in "$@"; do
  case "$a" in
    --check) check=1 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$a") ;;
    *) echo "publish.sh: unknown argument '$a' (linux-x64, win-x64, osx-arm64 or --check)" >&2; exit 2 ;;
  esac
done
if [ ${#rids[@]} -eq 0 ]; then
  if [ "$check" = 1 ]; then rids=(linux-x64); else rids=(linux-x64 win-x64 osx-arm64); fi
fi

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "publish.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
pub=out/publish
dist=out/dist
mkdir -p "$pub" "$dist"

readme() { # rid folder
  local rid=$1 dir=$2 exe start save needs=""
  case "$rid" in
    win-x64)
      exe='Gritwheel.exe'
      start='Double-click Gritwheel.exe (Windows may ask once whether to run a program from the internet).'
      save='%USERPROFILE%\.local\share\Gritwheel' ;;
    osx-arm64)
      exe='./Gritwheel'
      start='In Terminal, in this folder: ./Gritwheel
If macOS refuses to open a program from the internet: xattr -dr com.apple.quarantine .  (in this folder), then start it again.'
      save='~/.local/share/Gritwheel' ;;
    *)
      exe='./Gritwheel'
      start='In a terminal, in this folder: ./Gritwheel
Without a display (a server, a test run): ./Gritwheel --headless --autoplay --frames 4000'
      save='~/.local/share/Gritwheel'
      needs=' but what every desktop has: X11 (or XWayland), OpenGL 3.3, ICU, and the DejaVu and Noto CJK fonts (Debian: libicu72 libgl1 fonts-dejavu-core fonts-noto-cjk)' ;;
  esac
  VERSION=$version RID=$rid EXE=$exe START=$start SAVE=$save NEEDS=$needs python3 - "$dir/README.txt" <<'PY'
import os, sys
text = open("scripts/release/README.txt", encoding="utf-8").read()
for key in ("VERSION", "RID", "EXE", "START", "SAVE", "NEEDS"):
    text = text.replace("@" + key + "@", os.environ[key])
eol = "\r\n" if os.environ["RID"].startswith("win") else "\n"
open(sys.argv[1], "w", encoding="utf-8", newline=eol).write(text)
PY
}

for rid in "${rids[@]}"; do
  name="gritwheel-$version-$rid"
  rm -rf "${pub:?}/$name"
  echo "publish.sh: $name"
  dotnet publish src/Gritwheel/Gritwheel.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishTrimmed=false -o "$pub/$name" -v quiet -nologo
  case "$rid" in
    win-x64) native="$pub/$name/raylib.dll" ;;
    osx-*) native="$pub/$name/libraylib.dylib" ;;
    *) native="$pub/$name/libraylib.so" ;;
  esac
  [ -f "$native" ] || { echo "publish.sh: raylib's native library is missing from $name" >&2; exit 1; }
  readme "$rid" "$pub/$name"
  if [ "$rid" = win-x64 ]; then
    rm -f "$dist/$name.zip"
    (cd "$pub" && python3 -m zipfile -c "../dist/$name.zip" "$name")
    echo "publish.sh: $dist/$name.zip ($(du -h "$dist/$name.zip" | cut -f1))"
  else
    tar -C "$pub" -czf "$dist/$name.tar.gz" "$name"
    echo "publish.sh: $dist/$name.tar.gz ($(du -h "$dist/$name.tar.gz" | cut -f1))"
  fi
done

if [ "$check" = 1 ]; then
  # The archive as a player gets it: unpacked in an empty folder, started with no .NET SDK on PATH.
  where=$(mktemp -d)
  trap 'rm -rf "$where"' EXIT
  tar -C "$where" -xzf "$dist/gritwheel-$version-linux-x64.tar.gz"
  game="$where/gritwheel-$version-linux-x64/Gritwheel"
  run() { env -i PATH=/usr/bin:/bin HOME="$where/home" DOTNET_ROOT="$where/no-dotnet" "$@"; }
  mkdir -p "$where/home"
  if PATH=/usr/bin:/bin command -v dotnet >/dev/null; then
    # dotnet lives in /usr/bin here: hide it by running from a PATH of our own without it.
    mkdir -p "$where/bin"
    for t in env sh; do ln -s "$(command -v $t)" "$where/bin/$t"; done
    run() { env -i PATH="$where/bin" HOME="$where/home" DOTNET_ROOT="$where/no-dotnet" "$@"; }
  fi
  report="$where/race.jsonl"
  run "$game" --headless --autoplay --frames 4000 --seed 1 --data-dir "$where/data" --report "$report" >"$where/out.txt" 2>&1 \
    || { tail -n 30 "$where/out.txt" >&2; echo "publish.sh: the published build failed its race" >&2; exit 1; }
  grep -q '"event":"race_start"' "$report" && grep -Eq '"event":"(finish|failed)"' "$report" \
    || { echo "publish.sh: the published build rode no race to its end" >&2; tail -n 5 "$report" >&2; exit 1; }
  grep -q "\"version\":\"$version\"" "$report" || { echo "publish.sh: the report does not name version $version" >&2; exit 1; }
  head -n 1 "$where/data/gritwheel.log" | grep -q "^Gritwheel $version" || { echo "publish.sh: the log does not start with the version" >&2; exit 1; }
  # An error nobody catches: exit 3, the stack in the log, the save as it was.
  before=$(cd "$where/data" && md5sum gritwheel.data settings.json)
  code=0
  run GRITWHEEL_CRASH_AT_FRAME=30 "$game" --headless --frames 100 --data-dir "$where/data" >"$where/crash.txt" 2>&1 || code=$?
  after=$(cd "$where/data" && md5sum gritwheel.data settings.json)
  [ "$code" = 3 ] || { cat "$where/crash.txt" >&2; echo "publish.sh: a crash exited with $code, not 3" >&2; exit 1; }
  grep -q "at Gritwheel.App.Program" "$where/data/gritwheel.log" || { echo "publish.sh: the crash left no stack in the log" >&2; exit 1; }
  [ "$before" = "$after" ] || { echo "publish.sh: the crash changed the save" >&2; exit 1; }
  echo "publish.sh: the linux-x64 build rode a race with no .NET on PATH, and a crash kept the save and logged its stack"
fi
