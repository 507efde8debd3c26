#!/usr/bin/env bash
# Builds the Viewer's Debian package: a self-contained, precompiled publish for linux-x64 installed
# under /opt/arviewer, the launcher arviewer on the PATH, a menu entry and an icon. Its dependencies
# are the lines of scripts/debian-packages.txt tagged "# run-time".
# Usage: scripts/package.sh [OUT_DIR]   (default: artifacts/package); the last line printed is the .deb.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${1:-$root/artifacts/package}" && cd "${1:-$root/artifacts/package}" && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
[ -n "$version" ] || { echo "No <Version> in Directory.Build.props." >&2; exit 1; }

staging="$out/arviewer_${version}_amd64"
rm -rf "$staging"
mkdir -p "$staging/DEBIAN" "$staging/opt/arviewer" "$staging/usr/bin" \
  "$staging/usr/share/applications" "$staging/usr/share/icons/hicolor/scalable/apps"

# A build of its own (bin/ and obj/ under OUT_DIR), so a package made while tests run from the
# ordinary build's output never rewrites the files they load.
dotnet publish "$root/src/Viewer/Viewer.csproj" -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
  --artifacts-path "$out/build" -o "$staging/opt/arviewer" -nologo -v:q -clp:ErrorsOnly
# Debug symbols are for developers; the package carries the program.
find "$staging/opt/arviewer" -name '*.pdb' -delete

"$staging/opt/arviewer/Viewer" --print-sample-settings > "$staging/opt/arviewer/viewer.sample.json"
# Relative, so the launcher also works from a package unpacked anywhere (dpkg -x); the program finds
# its files through its real path.
ln -s ../../opt/arviewer/Viewer "$staging/usr/bin/arviewer"
cp "$root/scripts/packaging/arviewer.desktop" "$staging/usr/share/applications/arviewer.desktop"
cp "$root/scripts/packaging/arviewer.svg" "$staging/usr/share/icons/hicolor/scalable/apps/arviewer.svg"

depends="$("$root/scripts/debian-package-list.sh" --run-time | paste -sd, - | sed 's/,/, /g')"
installed_kib="$(du -sk --exclude=DEBIAN "$staging" | cut -f1)"
cat > "$staging/DEBIAN/control" <<CONTROL
Package: arviewer
Version: $version
Architecture: amd64
Maintainer: AR Viewer developers <arviewer@localhost>
Installed-Size: $installed_kib
Depends: $depends
Section: graphics
Priority: optional
Description: viewer for augmented-reality brochures
 Fetches a catalogue of AR projects from a content server, keeps it for offline
 starts and downloads a project's content. Printed brochure pages are recognised
 through a camera and show what they hold. Without a server of its own the
 viewer serves demo content from this machine.
CONTROL

chmod -R u=rwX,go=rX "$staging"
deb="$out/arviewer_${version}_amd64.deb"
rm -f "$deb"
dpkg-deb --root-owner-group --build "$staging" "$deb" >/dev/null
rm -rf "$staging"
echo "$deb"
