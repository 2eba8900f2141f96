#!/usr/bin/env bash
# Makes the downloads in dist/: the game for each platform given (default: all four), the standalone server for
# linux-x64, and SHA256SUMS. Each is self-contained (no .NET needed where it runs) and compiled ahead of time
# (ReadyToRun), so it starts without the SDK and without waiting on the JIT.
#   ./scripts/package.sh [linux-x64] [win-x64] [osx-x64] [osx-arm64]
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/system-packages.sh

ALL_RIDS=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=("${ALL_RIDS[@]}")
for rid in "${rids[@]}"; do
    case " ${ALL_RIDS[*]} " in *" $rid "*) ;; *) echo "package.sh: unknown platform '$rid' (one of: ${ALL_RIDS[*]})" >&2; exit 2 ;; esac
done

ensure_dotnet
case " ${rids[*]} " in *" win-x64 "*) ensure_packages zip ;; esac

version="$(tr -d '[:space:]' < VERSION)"
root="$(pwd)"
dist="$root/dist"
work="$root/dist/.work"
rm -rf "$work"
mkdir -p "$dist" "$work"
started=$SECONDS

step() { printf '[%3ds] %s\n' "$((SECONDS - started))" "$*"; }

publish() { # project rid output
    # Not trimmed: MessagePack, Orleans and ASP.NET Core find types by reflection, and a trimmed build would fail
    # at run time, not at build time. Symbols stay out of the download.
    dotnet publish "$1" -c Release -r "$2" --self-contained true -p:PublishReadyToRun=true \
        -p:DebugType=None -p:DebugSymbols=false -p:GenerateDocumentationFile=false \
        -o "$3" --nologo -v quiet -clp:"ErrorsOnly;NoSummary"
}

# The licences of what a published folder bundles: every NuGet package in its deps file, and .NET itself.
licences() { # published-folder deps-file rid target
    local published="$1" deps="$2" rid="$3" target="$4" packages="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
    mkdir -p "$target"
    local path
    for path in $(grep -o '"path": "[^"]*"' "$deps" | sed 's/"path": "//; s/"$//' | sort -u); do
        local dir="$packages/$path" nuspec name out
        nuspec="$(ls "$dir"/*.nuspec 2>/dev/null | head -1)"
        [ -n "$nuspec" ] || { echo "package.sh: no package at $dir for $path" >&2; return 1; }
        name="${path%/*}-${path#*/}"
        out="$target/$name.txt"
        local expression copyright url
        expression="$(sed -n 's:.*<license type="expression">\([^<]*\)</license>.*:\1:p' "$nuspec" | head -1)"
        copyright="$(sed -n 's:.*<copyright>\([^<]*\)</copyright>.*:\1:p' "$nuspec" | head -1 | sed 's/&#169;/©/g; s/&amp;/\&/g')"
        url="$(sed -n 's:.*<projectUrl>\([^<]*\)</projectUrl>.*:\1:p' "$nuspec" | head -1)"
        {
            echo "${path%/*} ${path#*/}${url:+ ($url)}"
            [ -z "$expression" ] || echo "Licence: $expression"
            [ -z "$copyright" ] || echo "$copyright"
            echo
            local file found=0
            for file in "$dir"/LICENSE* "$dir"/License* "$dir"/license* "$dir"/THIRD-PARTY-NOTICES* "$dir"/NOTICE*; do
                [ -f "$file" ] || continue
                cat "$file"; echo; found=1
            done
            if [ "$found" -eq 0 ]; then
                case "$expression" in
                    MIT) cat scripts/licenses/MIT.txt ;;
                    Zlib) [ "${path%/*}" != raylib-cs ] || { cat scripts/licenses/raylib.txt; echo; }; cat scripts/licenses/Zlib.txt ;;
                    Apache-2.0) if [ -f /usr/share/common-licenses/Apache-2.0 ]; then cat /usr/share/common-licenses/Apache-2.0; else echo "https://www.apache.org/licenses/LICENSE-2.0"; fi ;;
                    *) echo "The licence's text: https://licenses.nuget.org/$expression" ;;
                esac
            fi
        } > "$out"
    done
    local pack
    for pack in microsoft.netcore.app.runtime microsoft.aspnetcore.app.runtime; do
        local dir
        dir="$(ls -d "$packages/$pack.$rid"/*/ 2>/dev/null | sort -V | tail -1)"
        [ -n "$dir" ] || continue
        cat "$dir"/LICENSE* > "$target/$pack-LICENSE.txt"
        cat "$dir"/THIRD-PARTY-NOTICES* > "$target/$pack-THIRD-PARTY-NOTICES.txt"
    done
    [ -n "$published" ]
}

# Lists an archive and fails unless it holds each of the given paths.
check_archive() { # archive path...
    local archive="$1"; shift
    local listing
    case "$archive" in
        *.zip) listing="$(unzip -Z1 "$archive")" ;;
        *) listing="$(tar tzf "$archive")" ;;
    esac
    local want
    for want in "$@"; do
        grep -qxF "$want" <<<"$listing" || { echo "package.sh: $archive lacks $want" >&2; return 1; }
    done
}

step "VexaRush $version for ${rids[*]}"
step "drawing the icon"
dotnet build src/VexaRush.Desktop/VexaRush.Desktop.csproj -c Release --nologo -v quiet -clp:"ErrorsOnly;NoSummary"
dotnet src/VexaRush.Desktop/bin/Release/net10.0/VexaRush.Desktop.dll --export-icon "$work/icon" > /dev/null

made=()
for rid in "${rids[@]}"; do
    name="vexarush-$version-$rid"
    stage="$work/$rid/$name"
    mkdir -p "$stage"
    case "$rid" in
        linux-x64) app="$stage/app"; native=libraylib.so ;;
        win-x64) app="$stage"; native=raylib.dll ;;
        osx-*) app="$stage/VexaRush.app/Contents/MacOS"; native=libraylib.dylib ;;
    esac
    step "$rid: publishing the game (self-contained, ReadyToRun)"
    publish src/VexaRush.Desktop/VexaRush.Desktop.csproj "$rid" "$app"
    [ -f "$app/$native" ] || { echo "package.sh: the publish for $rid has no $native" >&2; exit 1; }

    step "$rid: start file, icon, README and licences"
    case "$rid" in
        linux-x64)
            sed "s/@VERSION@/$version/g" scripts/package/vexarush.sh > "$stage/vexarush"
            chmod +x "$stage/vexarush"
            cp "$work/icon/vexarush.png" "$stage/vexarush.png"
            start=vexarush
            ;;
        win-x64)
            # The program's own executable under the game's name; it finds its files by their names, not its own.
            mv "$app/VexaRush.Desktop.exe" "$stage/VexaRush.exe"
            cp "$work/icon/vexarush.ico" "$stage/vexarush.ico"
            start=VexaRush.exe
            ;;
        osx-*)
            mkdir -p "$stage/VexaRush.app/Contents/Resources"
            sed "s/@VERSION@/$version/g" scripts/package/Info.plist > "$stage/VexaRush.app/Contents/Info.plist"
            cp "$work/icon/vexarush.icns" "$stage/VexaRush.app/Contents/Resources/vexarush.icns"
            start=VexaRush.app
            ;;
    esac
    sed "s/@VERSION@/$version/g" scripts/package/README-game.txt > "$stage/README.txt"
    licences "$app" "$app/VexaRush.Desktop.deps.json" "$rid" "$stage/licences"

    step "$rid: compressing"
    if [ "$rid" = win-x64 ]; then
        archive="$dist/$name.zip"
        rm -f "$archive"
        (cd "$work/$rid" && zip -q -r -9 "$archive" "$name")
        check_archive "$archive" "$name/VexaRush.exe" "$name/raylib.dll" "$name/README.txt"
    else
        archive="$dist/$name.tar.gz"
        tar -C "$work/$rid" -cf - "$name" | gzip -9 > "$archive"
        case "$rid" in
            linux-x64) check_archive "$archive" "$name/vexarush" "$name/app/libraylib.so" "$name/app/VexaRush.Desktop" "$name/README.txt" ;;
            *) check_archive "$archive" "$name/VexaRush.app/Contents/Info.plist" "$name/VexaRush.app/Contents/MacOS/VexaRush.Desktop" \
                "$name/VexaRush.app/Contents/MacOS/libraylib.dylib" "$name/VexaRush.app/Contents/Resources/vexarush.icns" "$name/README.txt" ;;
        esac
    fi
    made+=("$(basename "$archive")")
    step "$rid: $(basename "$archive") $(du -h "$archive" | cut -f1)"
done

# The server runs on Linux hosts; the other platforms' servers would only double the build time.
case " ${rids[*]} " in
    *" linux-x64 "*)
        rid=linux-x64
        name="vexarush-server-$version-$rid"
        stage="$work/server/$name"
        mkdir -p "$stage"
        step "server $rid: publishing (self-contained, ReadyToRun)"
        publish src/VexaRush.Server/VexaRush.Server.csproj "$rid" "$stage/app"
        step "server $rid: start file, README and licences"
        sed "s/@VERSION@/$version/g" scripts/package/vexarush-server.sh > "$stage/vexarush-server"
        chmod +x "$stage/vexarush-server"
        sed "s/@VERSION@/$version/g" scripts/package/README-server.txt > "$stage/README.txt"
        licences "$stage/app" "$stage/app/VexaRush.Server.deps.json" "$rid" "$stage/licences"
        step "server $rid: compressing"
        archive="$dist/$name.tar.gz"
        tar -C "$work/server" -cf - "$name" | gzip -9 > "$archive"
        check_archive "$archive" "$name/vexarush-server" "$name/app/VexaRush.Server" "$name/README.txt"
        made+=("$(basename "$archive")")
        step "server $rid: $(basename "$archive") $(du -h "$archive" | cut -f1)"
        ;;
esac

step "checksums"
# Sums for every archive of this version in dist/, also those of an earlier run for other platforms.
(cd "$dist" && shopt -s nullglob && sha256sum vexarush-*"$version"-*.tar.gz vexarush-*"$version"-*.zip > SHA256SUMS)
(cd "$dist" && sha256sum -c --quiet SHA256SUMS)
rm -rf "$work"
step "done: ${made[*]} and SHA256SUMS in dist/"
