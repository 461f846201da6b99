#!/usr/bin/env bash
# Proves the packages that tools/package.sh made in DIST (default dist/), as a player would meet them:
#  - the Linux tarball, unpacked into a clean folder, starts with no .NET on the machine: the SDK's folder is
#    hidden (a private mount, where the system allows one) and PATH holds no dotnet. It prints its version, runs
#    120 frames headless, and opens a window under Xvfb whose screenshot shows the title;
#  - the .deb installs, `carrera --version` runs from PATH, its menu entry, icon and AppStream file are in place
#    (and valid, where desktop-file-validate and appstreamcli are here); it is removed again at the end;
#  - the Windows and macOS packages hold their executable, their system's native library and the assets.
# Needs Xvfb (xvfb-run), dpkg, unzip and python3. Exits 1 on the first failure, saying which.
set -uo pipefail

cd "$(dirname "$0")/.."
dist="$(cd "${1:-dist}" && pwd)"
version="$(sed -n 's:.*<CarreraVersion>\(.*\)</CarreraVersion>.*:\1:p' Directory.Build.props)"
inspect="$PWD/tools/package/inspect.py"
work="$(mktemp -d)"
installed=0
cleanup() {
  [ "$installed" = 1 ] && dpkg -r carrera >/dev/null 2>&1
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "packages: FAIL: $*"; exit 1; }
ok() { echo "packages: ok: $*"; }

# ---- a machine without .NET ----
# Runs a command in an empty environment whose PATH has every program of /usr/bin but dotnet, with the SDK's
# folder hidden under an empty private mount where the system allows one.
hidden=""
for d in /usr/share/dotnet /usr/lib/dotnet "$HOME/.dotnet" /opt/dotnet; do [ -d "$d" ] && hidden="$hidden $d"; done
mkdir -p "$work/bin"
for f in /usr/bin/*; do
  case "$(basename "$f")" in dotnet|dotnet-*) ;; *) ln -s "$f" "$work/bin/" ;; esac
done
bare_path="$work/bin:/usr/sbin:/sbin"
no_dotnet() {
  local envs=(env -i HOME="$work/home" PATH="$bare_path" LANG=C.UTF-8)
  [ -n "${PULSE_SERVER:-}" ] && envs+=(PULSE_SERVER="$PULSE_SERVER")
  if [ "$private_mounts" = 1 ]; then
    "${envs[@]}" unshare -m sh -c 'for d in '"$hidden"'; do mount -t tmpfs none "$d" || exit 97; done; exec "$@"' sh "$@"
  else
    "${envs[@]}" "$@"
  fi
}
mkdir -p "$work/home"
private_mounts=0
if [ -n "$hidden" ] && unshare -m sh -c "for d in $hidden; do mount -t tmpfs none \"\$d\" || exit 1; done; [ ! -e /usr/share/dotnet/dotnet ]" 2>/dev/null; then
  private_mounts=1
  echo "packages: the SDK folder ($hidden ) is hidden from the game's runs"
else
  echo "packages: no private mounts here: the runs only have no dotnet on PATH"
fi
no_dotnet sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still found in the bare environment"
[ "$private_mounts" = 1 ] && no_dotnet sh -c '[ -e /usr/share/dotnet/dotnet ]' && fail "the SDK is still there in the bare environment"

# ---- Linux: the tarball ----
tarball="$dist/carrera-$version-linux-x64.tar.gz"
[ -f "$tarball" ] || fail "no $tarball"
mkdir -p "$work/clean"
tar -xzf "$tarball" -C "$work/clean" || fail "the tarball does not unpack"
game="$work/clean/carrera-$version-linux-x64"
for f in Carrera libraylib.so README.txt THIRD-PARTY-NOTICES.txt licenses/dotnet-LICENSE.txt carrera.png assets/imposible.json assets/fonts/Lato-Bold.ttf assets/music/imposible.ogg; do
  [ -e "$game/$f" ] || fail "the Linux package has no $f"
done

out="$(cd "$game" && no_dotnet ./Carrera --version 2>&1)" || fail "--version exited $?: $out"
case "$out" in "Carrera $version+"*) ok "--version without .NET: $out" ;; *) fail "--version printed \"$out\"" ;; esac

data="$work/data-headless"
out="$(cd "$work" && no_dotnet "$game/Carrera" --headless --frames 120 --data-dir "$data" 2>&1)" || fail "--headless --frames 120 exited $?:\n$out"
head -n 1 "$data/carrera.log" | grep -q "^Carrera $version+.*, log $data/carrera.log$" || fail "the log's first line is \"$(head -n 1 "$data/carrera.log")\""
echo "$out" | grep -qi "\[error\]\|\[exception\]" && fail "the headless run logged an error:\n$out"
ok "--headless --frames 120 without .NET ($(wc -l < "$data/carrera.log") log lines, $(echo "$out" | wc -l) on the console)"

shot="$work/title.png"
out="$(cd "$work" && no_dotnet xvfb-run -a -s "-screen 0 1280x1100x24" "$game/Carrera" --frames 60 --screenshot "$shot" --data-dir "$work/data-window" --mute 2>&1)" \
  || fail "the windowed run exited $?:\n$out"
[ -s "$shot" ] || fail "the windowed run saved no screenshot:\n$out"
python3 "$inspect" title "$shot" || fail "the screenshot does not show the title"
ok "a window under Xvfb without .NET shows the title"

# ---- Linux: the .deb ----
deb="$dist/carrera_${version}_amd64.deb"
[ -f "$deb" ] || fail "no $deb"
dpkg -i "$deb" >/dev/null || fail "the .deb does not install"
installed=1
ln -sf /usr/bin/carrera "$work/bin/carrera"   # the bare PATH mirrors /usr/bin as it is now
for f in /opt/carrera/Carrera /usr/bin/carrera /usr/share/applications/carrera.desktop /usr/share/icons/hicolor/16x16/apps/carrera.png \
         /usr/share/icons/hicolor/512x512/apps/carrera.png /usr/share/metainfo/io.carrera.Carrera.metainfo.xml /usr/share/doc/carrera/copyright; do
  [ -e "$f" ] || fail "the .deb installed no $f"
done
out="$(cd "$work" && no_dotnet carrera --version 2>&1)" || fail "carrera --version from the .deb exited $?: $out"
case "$out" in "Carrera $version+"*) ok "the .deb installs; carrera --version: $out" ;; *) fail "carrera --version printed \"$out\"" ;; esac
if command -v desktop-file-validate >/dev/null 2>&1; then
  desktop-file-validate /usr/share/applications/carrera.desktop || fail "the desktop entry is not valid"
  ok "the desktop entry is valid"
fi
if command -v appstreamcli >/dev/null 2>&1; then
  appstreamcli validate --no-net /usr/share/metainfo/io.carrera.Carrera.metainfo.xml >/dev/null || fail "the AppStream file is not valid"
  ok "the AppStream file is valid"
fi
dpkg -r carrera >/dev/null || fail "the .deb does not remove"
installed=0
[ -e /opt/carrera/Carrera ] && fail "removing the .deb left /opt/carrera/Carrera"
ok "the .deb removes cleanly"

# ---- Windows ----
zipfile="$dist/carrera-$version-win-x64.zip"
[ -f "$zipfile" ] || fail "no $zipfile"
mkdir -p "$work/win"
unzip -q "$zipfile" -d "$work/win" || fail "the Windows zip does not unpack"
w="$work/win/carrera-$version-win-x64"
for f in Carrera.exe raylib.dll coreclr.dll README.txt THIRD-PARTY-NOTICES.txt assets/imposible.json assets/fonts/Lato-Bold.ttf assets/music/imposible.ogg; do
  [ -e "$w/$f" ] || fail "the Windows package has no $f"
done
python3 "$inspect" pe "$w/Carrera.exe" || fail "Carrera.exe lacks its icon or version information"
ok "the Windows package holds Carrera.exe, raylib.dll and the assets"

# ---- macOS ----
for pair in osx-x64:x86_64 osx-arm64:arm64; do
  rid="${pair%%:*}" arch="${pair##*:}"
  t="$dist/carrera-$version-$rid.tar.gz"
  [ -f "$t" ] || fail "no $t"
  mkdir -p "$work/$rid"
  tar -xzf "$t" -C "$work/$rid" || fail "the $rid package does not unpack"
  app="$work/$rid/carrera-$version-$rid/Carrera.app/Contents"
  for f in Info.plist MacOS/Carrera MacOS/libraylib.dylib MacOS/libcoreclr.dylib Resources/carrera.icns \
           MacOS/assets/imposible.json Resources/assets/fonts/Lato-Bold.ttf Resources/assets/music/imposible.ogg; do
    [ -e "$app/$f" ] || fail "the $rid package has no Carrera.app/Contents/$f"
  done
  [ -x "$app/MacOS/Carrera" ] || fail "the $rid executable is not executable"
  python3 "$inspect" bundle "$(dirname "$app")" "$version" || fail "the $rid Info.plist, executable or icon set is not right"
  python3 "$inspect" macho "$app/MacOS/Carrera" "$arch" && python3 "$inspect" macho "$app/MacOS/libraylib.dylib" "$arch" \
    || fail "the $rid package holds code for another processor"
  grep -qi "not signed" "$work/$rid/carrera-$version-$rid/README.txt" || fail "the $rid README does not say the app is unsigned"
  ok "the $rid package holds Carrera.app with its executable, libraylib.dylib and the assets"
done

for f in "$dist"/*; do echo "packages: $(basename "$f"): $(du -m "$f" | cut -f1) MB"; done
echo "packages: all checks passed"
