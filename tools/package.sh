#!/usr/bin/env bash
# Makes Carrera's packages with `dotnet publish`: self-contained (no .NET install needed) and ReadyToRun-compiled,
# one per system, into dist/ (or --out DIR):
#
#   carrera-VERSION-linux-x64.tar.gz     the game folder; start ./Carrera
#   carrera_VERSION_amd64.deb            the same under /opt/carrera, a `carrera` launcher, a menu entry, the icon
#   carrera-VERSION-win-x64.zip          Carrera.exe (icon and version information) and its folder
#   carrera-VERSION-osx-x64.tar.gz       Carrera.app for Intel Macs (unsigned)
#   carrera-VERSION-osx-arm64.tar.gz     Carrera.app for Apple silicon (unsigned)
#
# Each holds the game, its assets, THIRD-PARTY-NOTICES.txt with the licences of the bundled font and libraries
# (and the .NET runtime's own under licenses/), and a short player README.
#
#   tools/package.sh                          all four systems
#   tools/package.sh --target linux-x64       only some (repeat --target); CI builds linux-x64 and checks the rest
#   tools/package.sh --out DIR                somewhere else than dist/
#
# Needs the .NET SDK, tar and gzip; dpkg-deb for the .deb (Debian's dpkg), zip for the Windows package.
# The packages are not trimmed: the game binds its behaviours' fields, delayed calls and JSON records by name
# through reflection, which trimming would cut away unseen.
set -euo pipefail

cd "$(dirname "$0")/.."
here="$PWD"
out="$here/dist"
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --target) targets+=("$2"); shift 2 ;;
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    -h|--help) sed -n '2,21p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package: unknown argument \"$1\" (try --help)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-x64 osx-arm64)
for t in "${targets[@]}"; do
  case "$t" in linux-x64|win-x64|osx-x64|osx-arm64) ;; *) echo "package: no package for \"$t\" (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;; esac
done

need() { command -v "$1" >/dev/null 2>&1 || { echo "package: $1 is needed ($2)" >&2; exit 1; }; }
need dotnet "the .NET SDK"
need tar "tar"
for t in "${targets[@]}"; do
  [ "$t" = linux-x64 ] && need dpkg-deb "Debian's dpkg, for the .deb"
  [ "$t" = win-x64 ] && need zip "Debian's zip, for the Windows package"
done

version="$(sed -n 's:.*<CarreraVersion>\(.*\)</CarreraVersion>.*:\1:p' Directory.Build.props)"
commit="${CARRERA_COMMIT:-$(git rev-parse --short=7 HEAD 2>/dev/null || echo unknown)}"
full="$version+$commit"
# The packages' time stamps: the commit's, so two runs on one commit give the same archives.
stamp="$(git log -1 --format=%ct 2>/dev/null || date +%s)"
date_iso="$(date -u -d "@$stamp" +%Y-%m-%d)"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
src="$here/tools/package"

# Where the restore put the runtime pack, for the .NET runtime's own licence and notices.
packages="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')"

publish() {
  local rid="$1" dir="$work/publish/$1"
  echo "package: publishing $rid ($full)"
  # A clean start for this system's compile: ReadyToRun output left by an earlier publish with other settings
  # (a composite image, say) would otherwise be taken as up to date and shipped.
  rm -rf "desktop/obj/Release/net10.0/$rid" "desktop/bin/Release/net10.0/$rid"
  CARRERA_COMMIT="$commit" dotnet publish desktop/Carrera.Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -o "$dir" -nologo -clp:ErrorsOnly >/dev/null
  rm -f "$dir"/*.pdb
  [ -f "$dir/Carrera.deps.json" ] || { echo "package: the publish of $rid made no game" >&2; exit 1; }
}

# README (with the version put in), the notices, and the runtime's licences, into a folder.
papers() {
  local rid="$1" dir="$2" readme="$3" runtime
  sed -e "s/@VERSION@/$version/g" -e "s/@ARCH@/${4:-}/g" -e "s/@MACS@/${5:-}/g" "$src/$readme" > "$dir/README.txt"
  cp "$src/THIRD-PARTY-NOTICES.txt" "$dir/"
  mkdir -p "$dir/licenses"
  runtime="$(sed -n "s:.*\"runtimepack.Microsoft.NETCore.App.Runtime.$rid/\([^\"]*\)\".*:\1:p" "$work/publish/$rid/Carrera.deps.json" | head -n 1)"
  local pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime"
  if [ -f "$pack/LICENSE.TXT" ]; then
    cp "$pack/LICENSE.TXT" "$dir/licenses/dotnet-LICENSE.txt"
    cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dir/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
  else
    echo "package: the .NET runtime pack of $rid ($runtime) has no licence files at $pack" >&2; exit 1
  fi
}

# A tar.gz of one folder of $work/stage, owned by root, names sorted, times of the commit.
tarball() {
  tar -C "$work/stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -cf - "$1" | gzip -n -9 > "$2"
  echo "package: $(basename "$2") ($(du -h "$2" | cut -f1))"
}

linux() {
  local pub="$work/publish/linux-x64" name="carrera-$version-linux-x64"
  local root="$work/stage/$name"
  mkdir -p "$root"
  cp -a "$pub/." "$root/"
  papers linux-x64 "$root" README-linux.txt
  tarball "$name" "$out/$name.tar.gz"

  # The .deb: the same folder under /opt/carrera, and what a desktop needs to find it.
  local deb="$work/deb"
  mkdir -p "$deb/DEBIAN" "$deb/opt" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/metainfo" "$deb/usr/share/doc/carrera"
  cp -a "$root" "$deb/opt/carrera"
  printf '#!/bin/sh\nexec /opt/carrera/Carrera "$@"\n' > "$deb/usr/bin/carrera"
  chmod 755 "$deb/usr/bin/carrera"
  cp "$src/carrera.desktop" "$deb/usr/share/applications/carrera.desktop"
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date_iso/g" "$src/carrera.metainfo.xml" > "$deb/usr/share/metainfo/io.carrera.Carrera.metainfo.xml"
  for s in 16 24 32 48 64 128 256 512; do
    mkdir -p "$deb/usr/share/icons/hicolor/${s}x${s}/apps"
    cp "desktop/icon/carrera-$s.png" "$deb/usr/share/icons/hicolor/${s}x${s}/apps/carrera.png"
  done
  cp "$src/THIRD-PARTY-NOTICES.txt" "$deb/usr/share/doc/carrera/copyright"
  local kb
  kb="$(du -sk --exclude=DEBIAN "$deb" | cut -f1)"
  cat > "$deb/DEBIAN/control" <<EOF
Package: carrera
Version: $version
Architecture: amd64
Maintainer: Carrera's developers <carrera@localhost>
Installed-Size: $kb
Depends: libc6, libgcc-s1, libstdc++6, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1
Recommends: libasound2t64 | libasound2
Section: games
Priority: optional
Description: 3D arcade lane runner
 A ball rides a closed, curving three-lane track; move it one lane left or
 right to dodge rows of obstacles, collect bonus pickups, and buy new looks
 for the ball in the shop. A music mode brings notes down four lanes in time
 with a song, the bundled one or your own.
 .
 Build $full. The game carries its own .NET runtime.
EOF
  find "$deb" -type d -exec chmod 755 {} +
  find "$deb/opt" "$deb/usr/share" -type f -exec chmod 644 {} +
  chmod 755 "$deb/opt/carrera/Carrera" "$deb/opt/carrera/createdump"
  find "$deb" -exec touch -h -d "@$stamp" {} +
  SOURCE_DATE_EPOCH="$stamp" dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/carrera_${version}_amd64.deb" >/dev/null
  echo "package: carrera_${version}_amd64.deb ($(du -h "$out/carrera_${version}_amd64.deb" | cut -f1))"
}

windows() {
  local pub="$work/publish/win-x64" name="carrera-$version-win-x64"
  local root="$work/stage/$name"
  mkdir -p "$root"
  cp -a "$pub/." "$root/"
  papers win-x64 "$root" README-windows.txt
  # Windows readers expect CRLF line ends in the text files meant for them.
  sed -i 's/$/\r/' "$root/README.txt"
  find "$work/stage/$name" -exec touch -h -d "@$stamp" {} +
  rm -f "$out/$name.zip"
  (cd "$work/stage" && find "$name" -print | LC_ALL=C sort | zip -q -X -9 "$out/$name.zip" -@)
  echo "package: $name.zip ($(du -h "$out/$name.zip" | cut -f1))"
}

macos() {
  local rid="$1" arch="$2" macs="$3" pub="$work/publish/$1" name="carrera-$version-$1"
  local root="$work/stage/$name" app="$work/stage/$name/Carrera.app/Contents"
  mkdir -p "$app/MacOS" "$app/Resources"
  cp -a "$pub/." "$app/MacOS/"
  # The assets are the bundle's resources; the game looks for them beside its executable, so a link leads there.
  mv "$app/MacOS/assets" "$app/Resources/assets"
  ln -s ../Resources/assets "$app/MacOS/assets"
  cp desktop/icon/carrera.icns "$app/Resources/carrera.icns"
  sed -e "s/@VERSION@/$version/g" -e "s/@FULLVERSION@/$full/g" -e "s/@MINMACOS@/14.0/g" "$src/Info.plist" > "$app/Info.plist"
  printf 'APPL????' > "$app/PkgInfo"
  papers "$rid" "$root" README-macos.txt "$arch" "$macs"
  cp -a "$root/THIRD-PARTY-NOTICES.txt" "$root/licenses" "$app/Resources/"
  tarball "$name" "$out/$name.tar.gz"
}

for t in "${targets[@]}"; do publish "$t"; done
for t in "${targets[@]}"; do
  case "$t" in
    linux-x64) linux ;;
    win-x64) windows ;;
    osx-x64) macos osx-x64 "Intel" "Macs with an Intel processor, macOS 14 or later" ;;
    osx-arm64) macos osx-arm64 "Apple silicon" "Macs with Apple silicon (M1 and later), macOS 14 or later" ;;
  esac
done
echo "package: done, $full, in $out"
