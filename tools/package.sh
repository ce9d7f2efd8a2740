#!/usr/bin/env bash
# Builds the release packages: for each platform a self-contained, ready-to-run compiled build
# of the game (no .NET needed on the player's machine), packed into artifacts/ as
#   wreckfield-VERSION-linux-x64.tar.gz   one top folder: the program Wreckfield, its desktop
#                                         entry, icons at 64, 128 and 256 px, licences
#   wreckfield-VERSION-win-x64.zip        one top folder: Wreckfield.exe, icon, licences
#   wreckfield-VERSION-osx-arm64.zip      Wreckfield.app
# VERSION comes from git: the last v* tag (v1.2.0 -> 1.2.0, with -N-gHASH after it when later
# commits follow), else 0.0.0-N-gHASH (N commits); -dirty when the tree has changes.
# Usage: tools/package.sh [RID...]        (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
    case $rid in
        linux-x64 | win-x64 | osx-arm64) ;;
        *) echo "package: no package for \"$rid\"; the platforms are linux-x64, win-x64 and osx-arm64" >&2; exit 2 ;;
    esac
    if [ "$rid" != linux-x64 ] && ! command -v zip >/dev/null 2>&1; then
        echo "package: $rid is packed as a .zip and the zip command is missing (apt-get install zip)" >&2; exit 2
    fi
done

git rev-parse --git-dir >/dev/null 2>&1 || { echo "package: the version comes from git: run this in a clone of the game's repository" >&2; exit 2; }
if tag=$(git describe --tags --match 'v[0-9]*' 2>/dev/null); then
    version=${tag#v}
else
    version="0.0.0-$(git rev-list --count HEAD)-g$(git rev-parse --short HEAD)"
fi
git diff --quiet HEAD -- 2>/dev/null || version+="-dirty"
short_version=${version%%-*}

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=$root/artifacts
work=$out/work
rm -rf "$work"
mkdir -p "$work"
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')

# The icons are drawn by the game's own art code, run once on this machine.
dotnet run --project src/Desktop -c Release -- --write-icons "$work/icons" >/dev/null

# Copies the licence texts of what the build carries into DIR/licenses.
licences() {
    local dir=$1 deps=$2 lic=$1/licenses runtime jitter
    mkdir -p "$lic"
    cp "$dir/fonts/Inter-LICENSE.txt" "$lic/Inter-font.txt"
    cp tools/package/licenses/*.txt "$lic/"
    runtime=$(grep -o '"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.[^/"]*/[^"]*"' "$deps" | head -1 | tr -d '"')
    runtime=${runtime#runtimepack.}
    local pack="$packages$(printf '%s' "${runtime%/*}" | tr '[:upper:]' '[:lower:]')/${runtime#*/}"
    cp "$pack/LICENSE.TXT" "$lic/dotnet-runtime.txt"
    cp "$pack/THIRD-PARTY-NOTICES.TXT" "$lic/dotnet-runtime-third-party-notices.txt"
    jitter=$(grep -o '"Jitter2/[^"]*"' "$deps" | head -1 | tr -d '"')
    cp "$packages/jitter2/${jitter#*/}/LICENSE" "$lic/Jitter2.txt"
    cp "$packages/jitter2/${jitter#*/}/THIRD-PARTY-NOTICES.txt" "$lic/Jitter2-third-party-notices.txt"
}

publish() {
    local rid=$1 dir=$2
    dotnet publish src/Desktop -c Release -r "$rid" --self-contained true -v q -nologo \
        -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false \
        -p:InformationalVersion="$version" -p:IncludeSourceRevisionInInformationalVersion=false \
        -o "$dir"
    licences "$dir" "$dir/Wreckfield.deps.json"
}

for rid in "${rids[@]}"; do
    name=wreckfield-$version-$rid
    stage=$work/$rid
    echo "package: $name"
    case $rid in
        linux-x64)
            top=$stage/$name
            publish "$rid" "$top"
            cp tools/package/wreckfield.desktop tools/package/install-desktop-entry.sh "$top/"
            chmod +x "$top/install-desktop-entry.sh" "$top/Wreckfield"
            for size in 64 128 256; do
                mkdir -p "$top/icons/hicolor/${size}x${size}/apps"
                cp "$work/icons/wreckfield-$size.png" "$top/icons/hicolor/${size}x${size}/apps/wreckfield.png"
            done
            tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$out/$name.tar.gz" "$name"
            ;;
        win-x64)
            top=$stage/$name
            publish "$rid" "$top"
            cp "$work/icons/wreckfield.ico" "$top/"
            rm -f "$out/$name.zip"
            (cd "$stage" && zip -qrX "$out/$name.zip" "$name")
            ;;
        osx-arm64)
            app=$stage/Wreckfield.app
            publish "$rid" "$app/Contents/MacOS"
            mkdir -p "$app/Contents/Resources"
            mv "$app/Contents/MacOS/licenses" "$app/Contents/Resources/licenses"
            cp "$work/icons/wreckfield.icns" "$app/Contents/Resources/"
            sed -e "s/@SHORT_VERSION@/$short_version/" -e "s/@VERSION@/$version/" tools/package/Info.plist > "$app/Contents/Info.plist"
            chmod +x "$app/Contents/MacOS/Wreckfield"
            rm -f "$out/$name.zip"
            (cd "$stage" && zip -qryX "$out/$name.zip" Wreckfield.app)
            ;;
    esac
    echo "package: wrote artifacts/$(basename "$(ls "$out/$name".* | head -1)")"
done
