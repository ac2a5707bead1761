#!/usr/bin/env bash
# Builds the player archives: the game published self-contained (no .NET needed on the player's machine) with its
# media beside the executable, one archive per platform, in dist/ (or the folder NEBULON_DIST names).
#
#   tools/publish.sh                        # linux-x64, win-x64 and osx-arm64
#   tools/publish.sh linux-x64              # only the platforms named
#
# Each archive holds one folder, nebulon-VERSION-PLATFORM/, with the executable (nebulon, or nebulon.exe), its
# libraries and assets/ beside it: tar.gz for Linux and macOS (the executable bit kept), zip for Windows. The Linux one
# also holds nebulon.desktop and nebulon.png (the ship, 256 x 256) for a menu entry. The code is compiled ahead of time
# (ReadyToRun) for every platform: the Linux x64 compiler cross-compiles for Windows and macOS too.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dist="${NEBULON_DIST:-$root/dist}"
version="$(sed -nE 's:.*<Version>([^<]+)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
platforms=("$@")
if ((${#platforms[@]} == 0)); then
    platforms=(linux-x64 win-x64 osx-arm64)
fi

for rid in "${platforms[@]}"; do
    case "$rid" in
        linux-x64 | linux-arm64 | win-x64 | osx-arm64 | osx-x64) ;;
        *)
            echo "publish.sh: unknown platform '$rid' (linux-x64, win-x64 or osx-arm64)" >&2
            exit 2
            ;;
    esac
done

if [[ " ${platforms[*]} " == *" win-"* ]] && ! command -v zip >/dev/null 2>&1; then
    echo "publish.sh: the Windows archive needs zip (apt-get install zip)" >&2
    exit 1
fi

mkdir -p "$dist"
work="$(mktemp -d -t nebulon-publish.XXXXXX)"
trap 'rm -rf "$work"' EXIT

for rid in "${platforms[@]}"; do
    name="nebulon-$version-$rid"
    folder="$work/$name"
    echo "== $name"
    # The self-contained build goes to a folder of its own: built where the plain Release build lives, it would leave
    # the runtime's files there, and that build's executable would then look for .NET beside itself.
    dotnet publish "$root/src/Nebulon.Desktop" -c Release -r "$rid" --self-contained true \
        -p:PublishReadyToRun=true -p:DebugType=none -p:OutDir="$work/build-$rid/" -o "$folder" --nologo -v quiet
    case "$rid" in
        linux-*)
            cp "$root/tools/publish/nebulon.desktop" "$folder/nebulon.desktop"
            cp "$root/src/Nebulon.Game/assets/media/ship.png" "$folder/nebulon.png"
            chmod +x "$folder/nebulon"
            ;;
    esac

    case "$rid" in
        win-*)
            archive="$dist/$name.zip"
            rm -f "$archive"
            (cd "$work" && zip -q -r -X "$archive" "$name")
            ;;
        *)
            archive="$dist/$name.tar.gz"
            tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
            ;;
    esac
    echo "$archive $(du -h "$archive" | cut -f1)"
done
