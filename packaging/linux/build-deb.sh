#!/usr/bin/env bash
# Builds the Debian package of the linux-x64 player build:
#   packaging/linux/build-deb.sh [OUT_DIR]     (default artifacts/deb)
# The program goes under /usr/lib/quillmoor with its content, a launcher in /usr/bin, the desktop
# entry, icons and metainfo under /usr/share. Players' saves live in their home folders, which a
# package never touches, so removing it leaves their progress alone.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$root/artifacts/deb}"
publish="$root/artifacts/publish/linux-x64"

dotnet publish "$root/src/Quillmoor.Desktop" -p:PublishProfile=linux-x64 -nologo -v quiet
program="$publish/quillmoor"
[ -x "$program" ] || { echo "build-deb: the publish made no $program" >&2; exit 1; }

# "quillmoor 1.0.0 (commit ...)" -> 1.0.0
version="$("$program" --version | awk '{print $2}')"
[[ "$version" =~ ^[0-9]+(\.[0-9]+)*$ ]] || { echo "build-deb: unexpected version '$version'" >&2; exit 1; }

stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
pkg="$stage/quillmoor_${version}_amd64"
install -d "$pkg/DEBIAN" "$pkg/usr/lib/quillmoor" "$pkg/usr/bin" "$pkg/usr/share/applications" \
  "$pkg/usr/share/metainfo" "$pkg/usr/share/icons" "$pkg/usr/share/doc/quillmoor"
cp "$program" "$pkg/usr/lib/quillmoor/quillmoor"
cp -r "$publish/content" "$pkg/usr/lib/quillmoor/content"
chmod -R u=rwX,go=rX "$pkg/usr/lib/quillmoor"
chmod 0755 "$pkg/usr/lib/quillmoor/quillmoor"

# The launcher runs the real program from its own folder, where it finds its content.
cat > "$pkg/usr/bin/quillmoor" <<'LAUNCHER'
#!/bin/sh
exec /usr/lib/quillmoor/quillmoor "$@"
LAUNCHER
chmod 0755 "$pkg/usr/bin/quillmoor"

"$program" export-art --icons "$pkg/usr/share/icons" >/dev/null
install -m 0644 "$root/packaging/linux/org.quillmoor.Quillmoor.desktop" "$pkg/usr/share/applications/"
install -m 0644 "$root/packaging/linux/org.quillmoor.Quillmoor.metainfo.xml" "$pkg/usr/share/metainfo/"
printf 'Quillmoor %s\nCopyright: the Quillmoor developers. All rights reserved.\n' "$version" > "$pkg/usr/share/doc/quillmoor/copyright"
find "$pkg/usr/share" -type f -exec chmod 0644 {} +
find "$pkg/usr/share" -type d -exec chmod 0755 {} +

size_kb="$(du -sk "$pkg/usr" | cut -f1)"
cat > "$pkg/DEBIAN/control" <<CONTROL
Package: quillmoor
Version: $version
Section: games
Priority: optional
Architecture: amd64
Maintainer: The Quillmoor developers <games@quillmoor.org>
Installed-Size: $size_kb
Depends: libc6 (>= 2.31), libgl1, libx11-6, fontconfig, fonts-dejavu-core
Recommends: libasound2 | libpulse0
Homepage: https://quillmoor.org/
Description: match-three puzzle joined with a card battle
 Your deck of up to four minion cards faces up to four opponent minions;
 you and the computer take turns swapping pieces on one shared board, and
 every piece you clear fires your minions' attacks of its element.
 A world map of fifty levels, a card collection with a deck builder,
 treasure boxes and an arena.
CONTROL

mkdir -p "$out"
dpkg-deb --root-owner-group --build "$pkg" "$out/quillmoor_${version}_amd64.deb" >/dev/null
echo "$out/quillmoor_${version}_amd64.deb"
