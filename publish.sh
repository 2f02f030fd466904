#!/usr/bin/env bash
# Release builds for linux-x64 in artifacts/: the game and the tool self-contained and precompiled
# (ReadyToRun, tiered PGO off), with BuildType Release, a menu entry and icons, packed as one tar.gz with install.sh;
# and the tool as a .NET tool package (dotnet tool install --global --add-source artifacts tavrelo).
# Words after the script's name go to dotnet publish (for example -p:PublishReadyToRun=false).
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rid=linux-x64
out=$(mkdir -p "${ARTIFACTS:-artifacts}" && cd "${ARTIFACTS:-artifacts}" && pwd)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
name="tavrelo-$version-$rid"
stage="$out/$name"
lib="$stage/lib/tavrelo"

rm -rf "$stage" "$out/$name.tar.gz"
mkdir -p "$lib"

# Both programs in one folder: they share the runtime and every library but their own. Precompiled, and
# without tiered PGO's instrumented tier: of the JIT choices this started fastest (bench/startup.sh).
publish=(-c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:TieredPGO=false -v quiet -nologo -clp:ErrorsOnly)
for project in src/Tavrelo.Desktop src/Tavrelo.Cli; do
    echo "publish.sh: publishing $project"
    dotnet publish "$project" "${publish[@]}" -o "$lib" "$@"
done

settings="$lib/tavrelo.json"
sed -i 's/"BuildType": *"[A-Za-z]*"/"BuildType": "Release"/' "$settings"
if ! grep -q '"BuildType": "Release"' "$settings"; then
    echo "publish.sh: could not set BuildType Release in $settings" >&2
    exit 1
fi

mkdir -p "$stage/share/applications"
cp build/tavrelo.desktop "$stage/share/applications/"
cp -R build/icons "$stage/share/icons"
cp build/install.sh "$stage/install.sh"

# The tool's package builds while the archive compresses: neither reads what the other writes.
echo "publish.sh: packing the tool"
dotnet pack src/Tavrelo.Cli -c Release -o "$out" -v quiet -nologo -clp:ErrorsOnly &
pack=$!
# pigz compresses on every core, gzip on one; both write the same format.
if command -v pigz >/dev/null 2>&1; then
    tar -C "$out" -I pigz -cf "$out/$name.tar.gz" "$name"
else
    tar -C "$out" -czf "$out/$name.tar.gz" "$name"
fi
wait "$pack"

echo "publish.sh: wrote $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1)) and $(cd "$out" && ls tavrelo.*.nupkg | tr '\n' ' ')"
