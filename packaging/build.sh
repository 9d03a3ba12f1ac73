#!/usr/bin/env bash
# Builds what a player installs: a self-contained linux-x64 build of the game (no .NET needed on the
# player's machine), a tarball that runs from wherever it is unpacked, and a Debian package.
#
#   packaging/build.sh [--out DIR]      (default DIR: packaging/out)
#
# Needs the .NET SDK, dpkg-deb, tar and xz. Writes DIR/bladeholm-VERSION-linux-x64.tar.xz and
# DIR/bladeholm_VERSION_amd64.deb, and prints their sizes.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
out="$here/out"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "build.sh: --out needs a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build.sh: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
done

for tool in dotnet dpkg-deb tar xz; do
  command -v "$tool" >/dev/null || { echo "build.sh: $tool is not installed" >&2; exit 1; }
done

# The commit count keeps each build's version above the one before, so apt upgrades in order.
version="0.1.0"
if git -C "$root" rev-parse --git-dir >/dev/null 2>&1; then
  version="$version+git$(git -C "$root" rev-list --count HEAD).$(git -C "$root" rev-parse --short=8 HEAD)"
fi

mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# --- the build ----------------------------------------------------------------------------------------
# Composite ReadyToRun compiles the runtime and the game into one native image: measured here it reached
# the first frame about a tenth sooner than plain ReadyToRun, and a third sooner than no precompiling.
publish="$work/publish"
echo "publishing the self-contained build ($version)"
dotnet publish "$root/src/Desktop" -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
  -p:DebugType=portable -p:SatelliteResourceLanguages=en \
  -o "$publish" -nologo -v quiet
[ -x "$publish/Bladeholm.Desktop" ] || { echo "build.sh: the publish left no Bladeholm.Desktop" >&2; exit 1; }
[ -f "$publish/Assets/fonts/DejaVuSans.ttf" ] || { echo "build.sh: the fonts are missing from the publish" >&2; exit 1; }

# --- third-party notices ------------------------------------------------------------------------------
# Every package the build bundles (read from its dependency manifest) must have its licence here; a new
# dependency without one stops the build rather than shipping unlicensed.
nuget="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
notices="$publish/THIRD-PARTY-NOTICES.txt"
section() { printf '\n\n==============================================================================\n%s\n==============================================================================\n\n' "$1"; }
need() { [ -f "$1" ] || { echo "build.sh: licence file $1 is missing" >&2; exit 1; }; cat "$1"; }

packages=$(grep -oE '"[A-Za-z0-9._-]+/[0-9][^"]*": \{' "$publish/Bladeholm.Desktop.deps.json" \
  | sed -E 's/^"([^"]+)": \{$/\1/' | grep -v '^Bladeholm\.' | sort -u)
{
  echo "Bladeholm bundles the following software. Each part keeps its own licence, given in full below."
  echo
  echo "$packages" | sed 's/^runtimepack\.//; s/^/  /'
  echo "  DejaVu Sans and DejaVu Sans Bold fonts (Assets/fonts)"
  # Packages of one family share a licence: its text is printed once, under the first of them.
  printed=" "
  once() { case "$printed" in *" $1 "*) return 1 ;; esac; printed="$printed$1 "; }
  family() { echo "$packages" | grep "^$1" | sed 's|/| |' | tr '\n' ',' | sed 's/,$//; s/,/, /g'; }
  for entry in $packages; do
    name=${entry%%/*}
    ver=${entry#*/}
    lower=$(echo "$name" | tr '[:upper:]' '[:lower:]')
    case "$name" in
      runtimepack.Microsoft.NETCore.App.Runtime.linux-x64)
        pack="$nuget/microsoft.netcore.app.runtime.linux-x64/$ver"
        section ".NET runtime $ver: MIT licence"
        need "$pack/LICENSE.TXT"
        section ".NET runtime $ver: third-party notices"
        need "$pack/THIRD-PARTY-NOTICES.TXT" ;;
      Raylib-cs)
        section "Raylib-cs $ver and raylib: zlib/libpng licence"
        need "$here/notices/zlib-raylib.txt" ;;
      Jitter2)
        section "Jitter2 $ver: MIT licence"
        need "$nuget/$lower/$ver/LICENSE"
        section "Jitter2 $ver: third-party notices"
        need "$nuget/$lower/$ver/THIRD-PARTY-NOTICES.txt" ;;
      Microsoft.Data.Sqlite|Microsoft.Data.Sqlite.Core)
        once sqlite-ado || continue
        section "$(family Microsoft.Data.Sqlite): MIT licence"
        echo "Copyright (c) .NET Foundation and Contributors"
        echo
        need "$here/notices/mit.txt" ;;
      StbImageSharp)
        section "StbImageSharp $ver: MIT licence (offered under Unlicense or MIT)"
        echo "Copyright (c) StbImageSharpTeam; a port of stb_image by Sean Barrett"
        echo
        need "$here/notices/mit.txt" ;;
      SQLitePCLRaw.*)
        once sqlitepclraw || continue
        section "$(family SQLitePCLRaw): Apache License 2.0"
        echo "Copyright 2014-2024 SourceGear, LLC"
        echo
        need /usr/share/common-licenses/Apache-2.0
        section "SQLite (libe_sqlite3.so): public domain"
        need "$here/notices/sqlite.txt" ;;
      *)
        echo "build.sh: no licence notice for the bundled package $entry; add one to packaging/build.sh" >&2
        exit 1 ;;
    esac
  done
  section "DejaVu fonts: Bitstream Vera and public domain licences"
  need "$root/src/Desktop/Assets/fonts/LICENSE"
} > "$notices"

# --- tidy permissions: readable by everyone, the programs executable --------------------------------
find "$publish" -type d -exec chmod 755 {} +
find "$publish" -type f -exec chmod 644 {} +
chmod 755 "$publish/Bladeholm.Desktop" "$publish/createdump"

# The two native libraries from NuGet come with their symbol tables; players need none of that.
if command -v strip >/dev/null; then
  strip --strip-unneeded "$publish/libraylib.so" "$publish/libe_sqlite3.so"
fi

# --- the tarball --------------------------------------------------------------------------------------
# bladeholm/  the launcher (a link the game resolves to find its files), the notices, the menu entry and
#             the script that adds it to the user's menu, lib/ (the build)
tarname="bladeholm-$version-linux-x64"
tree="$work/tar/bladeholm"
mkdir -p "$tree"
cp -a "$publish" "$tree/lib"
ln -s lib/Bladeholm.Desktop "$tree/bladeholm"
cp "$notices" "$tree/THIRD-PARTY-NOTICES.txt"
install -m 755 "$here/add-to-menu.sh" "$tree/add-to-menu.sh"
install -m 644 "$here/bladeholm.desktop" "$tree/bladeholm.desktop"
cat > "$tree/README.txt" <<EOF
Bladeholm $version, a sword-fighting arena game.

Start it with ./bladeholm (from any folder: the game finds its files next to itself).
./bladeholm --help lists every option. Progress, logs and settings are kept in
\$XDG_DATA_HOME/bladeholm (else ~/.local/share/bladeholm), never in this folder.

./add-to-menu.sh puts Bladeholm with its icon in your desktop's menu (run it again after
moving this folder; ./add-to-menu.sh --remove takes it out again).

It needs OpenGL, X11 and ALSA or PulseAudio; on Debian or Ubuntu:
  sudo apt-get install libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2
EOF
tarball="$out/$tarname.tar.xz"
tar -C "$work/tar" --owner=0 --group=0 --numeric-owner --sort=name -cf - bladeholm | xz -T0 -6 > "$tarball"

# --- the Debian package -------------------------------------------------------------------------------
maintainer="Bladeholm developers <bladeholm@example.org>"
deb="$work/deb"
mkdir -p "$deb/DEBIAN" "$deb/usr/lib" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/doc/bladeholm"
cp -a "$publish" "$deb/usr/lib/bladeholm"
ln -s ../lib/bladeholm/Bladeholm.Desktop "$deb/usr/bin/bladeholm"
install -m 644 "$here/bladeholm.desktop" "$deb/usr/share/applications/bladeholm.desktop"
for icon in "$publish"/Assets/icons/hicolor/*/apps/bladeholm.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  install -D -m 644 "$icon" "$deb/usr/share/icons/hicolor/$size/apps/bladeholm.png"
done
install -m 644 "$notices" "$deb/usr/share/doc/bladeholm/copyright"

# A changelog naming the commit, and a manual page made from the program's own --help.
when=$(git -C "$root" log -1 --format=%aD 2>/dev/null || date -R)
commit=$(git -C "$root" rev-parse HEAD 2>/dev/null || echo "an unversioned tree")
printf 'bladeholm (%s) unstable; urgency=medium\n\n  * Built from %s.\n\n -- %s  %s\n' \
  "$version" "$commit" "$maintainer" "$when" | gzip -9n > "$deb/usr/share/doc/bladeholm/changelog.gz"
help=$("$publish/Bladeholm.Desktop" --help)
mkdir -p "$deb/usr/share/man/man6"
{
  echo ".TH BLADEHOLM 6 \"$(date -u -d "$when" +%Y-%m-%d 2>/dev/null || date -u +%Y-%m-%d)\" \"bladeholm $version\" \"Games\""
  echo ".SH NAME"
  echo "bladeholm \\- a sword-fighting arena game"
  echo ".SH SYNOPSIS"
  echo ".B bladeholm"
  echo "[\\fIoptions\\fR]"
  echo ".SH DESCRIPTION"
  echo "A single-player 3D sword-fighting arena game: equip swords, shields and armour bought with the coins"
  echo "won in fights, and fight enemy knights across thirteen levels. Keyboard and mouse or a gamepad."
  echo ".SH OPTIONS"
  echo ".nf"
  # Everything after the usage line, with roff's control characters made harmless.
  echo "$help" | sed '1,/^usage:/d' | sed 's/\\/\\e/g; s/^\./\\\&./; s/^'"'"'/\\\&'"'"'/'
  echo ".fi"
  echo ".SH FILES"
  echo ".TP"
  echo ".I \$XDG_DATA_HOME/bladeholm"
  echo "progress, logs and settings (else ~/.local/share/bladeholm); removing the package leaves it alone"
  echo ".TP"
  echo ".I /usr/lib/bladeholm/THIRD-PARTY-NOTICES.txt"
  echo "the licences of the bundled libraries and fonts"
} | gzip -9n > "$deb/usr/share/man/man6/bladeholm.6.gz"
find "$deb" -type d -exec chmod 755 {} +

# The runtime and raylib open GL, X11, sound, ICU and OpenSSL (the ad and analytics layers speak HTTPS)
# at run time, so no linker reads these names off the binaries: they are listed by hand. The t64 names
# are the same libraries on newer Debian and Ubuntu. The game leaves the player's data folder in their
# home, so the package has no scripts: removing or purging it touches nothing of theirs. Links (the
# privacy policy, rate us) open through xdg-open, hence the recommended xdg-utils.
depends="libc6 (>= 2.35), libgcc-s1, libstdc++6, libicu72 | libicu70 | libicu74 | libicu76,"
depends="$depends libssl3 | libssl3t64, libgl1, libglx-mesa0 | libglx-vendor,"
depends="$depends libx11-6, libx11-xcb1, libxext6, libxrender1, libxrandr2, libxi6, libxcursor1, libxinerama1,"
depends="$depends libxxf86vm1, libxss1, libasound2 | libasound2t64"
cat > "$deb/DEBIAN/control" <<EOF
Package: bladeholm
Version: $version
Architecture: amd64
Maintainer: $maintainer
Installed-Size: $(du -sk --exclude=DEBIAN "$deb" | cut -f1)
Depends: $depends
Recommends: libgl1-mesa-dri, libpulse0, xdg-utils
Section: games
Priority: optional
Description: sword-fighting arena game
 Bladeholm is a single-player 3D sword-fighting arena game. Equip one of seven
 swords, four shields and three armours, buy them with coins won in fights,
 and fight enemy knights across thirteen levels in three areas.
 .
 Plays with keyboard and mouse or a gamepad. Progress is kept in
 ~/.local/share/bladeholm.
EOF
debfile="$out/bladeholm_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$debfile" >/dev/null

echo
echo "built:"
for f in "$tarball" "$debfile"; do
  printf '  %s  %s\n' "$(du -h "$f" | cut -f1)" "$f"
done
echo "installed size: $(du -sh "$publish" | cut -f1)"
echo "depends: $depends"
