#!/usr/bin/env bash
# Takes the pictures of the tour under a virtual screen. The journey's pictures come from the picture-tour test
# (tests/EndToEnd.Tests/Tour): the online journey of a new install played in the real window against the
# embedded server, a picture of each screen and window the first time the player meets it. Two more come from
# elsewhere: the loading screen of a plain start of the program, and the interstitial (the journey's thirty levels
# meet none), from the desktop ad screenshot test.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$PWD/docs/tour
rm -f "$out"/*.png

dotnet build src/Marvoon.Desktop -v q >/dev/null
MARVOON_TOUR_DIR=$out dotnet test tests/EndToEnd.Tests --filter "FullyQualifiedName~PictureTourTests" >/dev/null || echo "failed: the journey's pictures"

# The loading screen of a plain start, a little under a second in (before the hall replaces it): the first screen.
data=$(mktemp -d)
xvfb-run -a -s "-screen 0 1024x1280x24" src/Marvoon.Desktop/bin/Debug/net10.0/marvoon --data-dir "$data" --offline \
  --frames 50 --screenshot "$out/00-loading.png" --accept-privacy >/dev/null 2>&1 || echo "failed: loading"
rm -rf "$data"

# The interstitial over level 30 just after it opened, as the desktop ad screenshot test takes it.
log=$(mktemp)
dotnet test tests/Marvoon.Desktop.Tests --filter "FullyQualifiedName~AdScreenshotTests.EachKindOfAdShowsOverTheGame" \
  --logger "console;verbosity=detailed" >"$log" 2>&1 || echo "failed: ad screenshots"
shots=$(sed -n 's/^screenshot: \(.*\)\/ad-none\.png$/\1/p' "$log" | head -1)
next=$(printf '%02d' $(($(ls "$out" | grep -c '^[0-9][0-9]-.*\.png$'))))
if [ -n "$shots" ]; then cp "$shots/ad-interstitial.png" "$out/$next-ad-interstitial.png"; else echo "failed: no ad screenshots"; fi
rm -f "$log"
ls "$out"
