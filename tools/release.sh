#!/usr/bin/env bash
# Builds the game for players: one self-contained archive per platform, named with the version.
#
#   tools/release.sh VERSION [--out DIR] [--rid RID]...
#
# VERSION is a version such as 1.2.0 or 1.2.0-beta.1; it becomes the executable's version (shown by
# --version and in the settings window). The archives go to DIR/VERSION/ (DIR is dist/ at the top of the
# checkout unless --out says otherwise):
#   kestrin-VERSION-linux-x64.tar.gz, kestrin-VERSION-win-x64.zip, kestrin-VERSION-osx-arm64.tar.gz
# each holding one folder kestrin-VERSION-RID/ with the executable, the .NET runtime, the native raylib
# library and content/. --rid (repeatable) builds only the platforms named. A platform that cannot be
# built here (its runtime pack cannot be restored, say) is reported and the others are still built; the
# exit code is 1 when any platform failed.
#
# Build choices: the framework assemblies are trimmed, the game's own are kept whole (TrimMode=partial).
# The engine and SDK find behaviours, fields and methods by reflection (scene cloning, messages, delayed
# calls by name) and read JSON by reflection, which full trimming would break; System.Text.Json's
# reflection is switched back on for the same reason. ReadyToRun compiles ahead of time for a faster start.
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

usage() { sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 64; }

version=""
out="$root/dist"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || usage; out=$2; shift 2 ;;
    --rid) [ $# -ge 2 ] || usage; rids+=("$2"); shift 2 ;;
    -h|--help) usage ;;
    -*) echo "Unknown option '$1'." >&2; usage ;;
    *) [ -z "$version" ] || usage; version=$1; shift ;;
  esac
done
[ -n "$version" ] || usage
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "The version '$version' is not of the form 1.2.3 or 1.2.3-beta.1." >&2
  exit 64
fi
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out" && out=$(cd "$out" && pwd)
dest="$out/$version"
mkdir -p "$dest"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Build outputs of each platform stay apart from the checkout's own bin/ and obj/ folders.
work=$(mktemp -d "${TMPDIR:-/tmp}/kestrin-release.XXXXXX")
trap 'rm -rf "$work"' EXIT

native_library() {
  case "$1" in
    win-*) echo raylib.dll ;;
    osx-*) echo libraylib.dylib ;;
    *) echo libraylib.so ;;
  esac
}

built=()
failed=()
for rid in "${rids[@]}"; do
  name="kestrin-$version-$rid"
  stage="$work/stage/$name"
  echo "== $rid"
  if ! dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained \
      --artifacts-path "$work/artifacts-$rid" -o "$stage" -nologo -v:q -clp:ErrorsOnly \
      -p:Version="$version" \
      -p:PublishTrimmed=true -p:TrimMode=partial -p:EnableTrimAnalyzer=false -p:SuppressTrimAnalysisWarnings=true \
      -p:JsonSerializerIsReflectionEnabledByDefault=true \
      -p:PublishReadyToRun=true \
      -p:DebugType=none -p:DebugSymbols=false -p:PublishDocumentationFiles=false \
      >"$work/publish-$rid.log" 2>&1; then
    cat "$work/publish-$rid.log" >&2
    echo "Could not build $rid on this machine (see the messages above); going on with the others." >&2
    failed+=("$rid")
    continue
  fi
  lib=$(native_library "$rid")
  if [ ! -f "$stage/$lib" ] || [ ! -f "$stage/content/KSConfigData.json" ]; then
    echo "The $rid build lacks $lib or content/KSConfigData.json; it is not packed." >&2
    failed+=("$rid")
    continue
  fi
  case "$rid" in
    win-*)
      archive="$dest/$name.zip"
      rm -f "$archive"
      if command -v zip >/dev/null 2>&1; then
        (cd "$work/stage" && zip -qr -9 "$archive" "$name")
      else
        (cd "$work/stage" && python3 -m zipfile -c "$archive" "$name")
      fi ;;
    *)
      archive="$dest/$name.tar.gz"
      tar -C "$work/stage" -czf "$archive" "$name" ;;
  esac || { echo "Could not pack the $rid build." >&2; failed+=("$rid"); continue; }
  built+=("$archive")
done

echo
for a in "${built[@]}"; do
  printf 'built  %s (%s bytes)\n' "$a" "$(wc -c <"$a" | tr -d ' ')"
done
for a in "${built[@]}"; do
  case "$a" in
    *osx-*) echo "note   the macOS build is not code-signed (it was not built on a Mac): sign it there with 'codesign --force --deep --sign - kestrin' or run it after 'xattr -dr com.apple.quarantine' on the folder." ;;
  esac
done
for r in "${failed[@]}"; do
  printf 'FAILED %s: not built on this machine\n' "$r"
done
[ ${#failed[@]} -eq 0 ]
