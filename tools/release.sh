#!/usr/bin/env bash
# Makes a release of the game that runs without .NET installed: a self-contained, precompiled
# publish for each platform asked for (default: all three), into artifacts/release/ (or $RELEASE_DIR).
#
#   tools/release.sh [linux-x64] [win-x64] [osx-arm64]
#
# linux-x64 is packed as Dischetto-VERSION-linux-x64.tar.gz: the game, dischetto.desktop, the icon
# in the hicolor sizes (icons/hicolor/SIZE/apps/dischetto.png), the README and the licence notices of
# everything shipped (licenses/). Making it runs the built game (to paint the icons), so it needs a
# Linux x64 machine. win-x64 and osx-arm64 are left as folders beside it, with the same README and
# notices; they are checked to hold the game and raylib's native library for their platform.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
out=${RELEASE_DIR:-artifacts/release}
mkdir -p "$out"
out=$(cd "$out" && pwd)
version=$(dotnet msbuild src/Desktop/Desktop.csproj -nologo -getProperty:Version | tr -d '[:space:]')
[ -n "$version" ] || { echo "release: no version in the build" >&2; exit 1; }
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')
packages=${packages%/}

# what each third-party file shipped is covered by (packaging/licenses/); the runtime's own files
# are covered by its notices, copied from its runtime pack below
notice_for() {
  case "$1" in
    Raylib-cs.dll) echo raylib-cs.txt ;;
    libraylib.so | raylib.dll | libraylib.dylib) echo "raylib.txt glfw.txt" ;;
    Aether.Physics2D.dll) echo aether-physics2d.txt ;;
    LiteNetLib.dll) echo litenetlib.txt ;;
    *) return 1 ;;
  esac
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) native=libraylib.so; exe=Dischetto.Desktop ;;
    win-x64) native=raylib.dll; exe=Dischetto.Desktop.exe ;;
    osx-arm64) native=libraylib.dylib; exe=Dischetto.Desktop ;;
    *) echo "release: unknown platform '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
  name="Dischetto-$version-$rid"
  dir="$out/$name"
  echo "release: publishing $name"
  rm -rf "$dir" "$out/$name.tar.gz"
  dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:ArtContent=false \
    -o "$dir" -nologo -v q
  rm -f "$dir"/*.pdb
  # the pictures and sounds are made in memory at the start instead of read from content files
  # (ArtContent=false above): the files would add 13 MiB to the archive and 32 MiB unpacked for a
  # start about 15 ms sooner
  for f in "$exe" Dischetto.Desktop.dll "$native"; do
    [ -f "$dir/$f" ] || { echo "release: $name has no $f" >&2; exit 1; }
  done

  # the notices: the runtime's from the runtime pack this publish took, then every other component's
  runtime=$(sed -n '/"includedFrameworks"/,/]/s/.*"version": *"\([^"]*\)".*/\1/p' "$dir/Dischetto.Desktop.runtimeconfig.json" | head -n 1)
  pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime"
  [ -n "$runtime" ] && [ -f "$pack/data/RuntimeList.xml" ] || { echo "release: the runtime pack for $rid ($runtime) is not in $packages" >&2; exit 1; }
  mkdir -p "$dir/licenses"
  cp "$pack/LICENSE.TXT" "$dir/licenses/dotnet-runtime-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dir/licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
  runtime_files=$(grep -o 'Path="[^"]*"' "$pack/data/RuntimeList.xml" | sed 's|.*/||; s|"$||')
  for path in "$dir"/*; do
    f=$(basename "$path")
    # the game's own: its code, its pictures and sounds, the notices
    case "$f" in Dischetto.* | content | licenses) continue ;; esac
    if grep -qxF "$f" <<<"$runtime_files"; then continue; fi
    if ! covered=$(notice_for "$f"); then
      echo "release: $name ships $f, which has no licence notice: add one to packaging/licenses and to tools/release.sh" >&2
      exit 1
    fi
    for n in $covered; do cp "packaging/licenses/$n" "$dir/licenses/$n"; done
  done
  cp README.md "$dir/README.md"

  if [ "$rid" = linux-x64 ]; then
    # the icons and the entry come from the game itself, started as a player would start it:
    # with no .NET on the PATH and no DOTNET_ROOT
    stage=$(mktemp -d)
    env -u DOTNET_ROOT PATH=/usr/bin:/bin XDG_DATA_HOME="$stage" "$dir/$exe" --install-desktop-entry >/dev/null
    cp -r "$stage/icons" "$dir/icons"
    # the packaged entry finds the game on the PATH; --install-desktop-entry writes one with its place
    sed -e 's|^Exec=.*|Exec=Dischetto.Desktop|' -e 's|^TryExec=.*|TryExec=Dischetto.Desktop|' \
      "$stage/applications/dischetto.desktop" >"$dir/dischetto.desktop"
    rm -rf "$stage"
    if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$dir/dischetto.desktop"; fi
    tar -C "$out" --sort=name --owner=0 --group=0 --numeric-owner -cf - "$name" | gzip -9 >"$out/$name.tar.gz"
    packed=$(stat -c %s "$out/$name.tar.gz")
    unpacked=$(du -sb "$dir" | cut -f1)
    echo "release: $out/$name.tar.gz: $((packed / 1048576)) MiB packed ($packed bytes), $((unpacked / 1048576)) MiB unpacked ($unpacked bytes)"
  else
    echo "release: $dir: $(du -sm "$dir" | cut -f1) MiB, with $exe and $native"
  fi
done
