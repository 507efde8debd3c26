#!/usr/bin/env bash
# Regenerates the screenshots in docs/screens/: the catalogue, the detail panel during a download and a
# brochure page with its panel, in a landscape (1280x720) and a portrait (720x1280) window. Runs the
# Viewer on its embedded demo server in a virtual display, from a fresh data directory each time.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/ensure-dotnet.sh"
"$root/scripts/ensure-packages.sh"
dotnet build "$root/src/Viewer/Viewer.csproj" -c Release -nologo -clp:ErrorsOnly >/dev/null
viewer="$root/src/Viewer/bin/Release/net10.0/Viewer.dll"
out="$root/docs/screens"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

for size in 1280x720 720x1280; do
  width="${size%x*}"
  height="${size#*x}"
  production="CatalogueCanvas/SafeArea/Body/Sections/ProductionScroll"
  cat >"$work/$size.script" <<SCRIPT
wait-log "Loading scene Catalogue" 30
wait-frames 30
click CatalogueCanvas/Tutorial/Box/Close
wait-frames 5
screenshot "$work/catalogue-$size.png"
call $production ScrollRect.HorizontalNormalizedPosition 1
wait-frames 2
click $production/ProductionList/Tile(Clone)[2]/InfoButton
wait-frames 5
click CatalogueCanvas/DetailPanel/Card/Download/DownloadButton
wait-log "Downloading Seizoen 19-20" 10
wait-frames 2
screenshot "$work/downloading-$size.png"
wait-log "Hit sent to server for Seizoen 19-20" 60
wait-frames 3
click CatalogueCanvas/DetailPanel/Card/Open
wait-log "Trackable with name voorkant found" 30
key 3
wait-log "Trackable 104 found" 30
wait 3
screenshot "$work/brochure-$size.png"
wait-frames 2
quit
SCRIPT
  xvfb-run -a -s "-screen 0 1920x1280x24" dotnet "$viewer" --window-width "$width" --window-height "$height" \
    --camera virtual --seconds 120 --data-dir "$work/data-$size" --log-file "$work/$size.log" --script "$work/$size.script" \
    >/dev/null 2>&1 || { echo "The Viewer failed at $size; its log:" >&2; cat "$work/$size.log" >&2; exit 1; }
done

mv "$work"/*.png "$out"/
ls -1 "$out"
