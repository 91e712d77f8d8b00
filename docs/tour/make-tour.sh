#!/usr/bin/env bash
# Takes the pictures of the tour under a virtual screen. The journey's pictures come from the picture-tour test
# (tests/EndToEnd.Tests/Tour): the online journey of a new install played in the real window against the
# embedded server, a picture of each screen and window the first time the player meets it. One more comes from a
# plain start of the program: its loading screen.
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

ls "$out"
