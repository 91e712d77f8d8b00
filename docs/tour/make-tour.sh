#!/usr/bin/env bash
# Takes the pictures of the tour under a virtual screen: each one a run of the desktop program with a
# fresh data folder, a fixed number of frames and a screenshot of the last one.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Marvoon.Desktop -v q >/dev/null
bin=src/Marvoon.Desktop/bin/Debug/net10.0/marvoon
out=docs/tour
shot() { # name frames args...
  local name=$1 frames=$2; shift 2
  local data; data=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1024x1280x24" "$bin" --data-dir "$data" --offline --frames "$frames" --screenshot "$out/$name.png" "$@" >/dev/null 2>&1 || echo "failed: $name"
  rm -rf "$data"
}
shot 01-privacy 90
shot 02-hall 240 --accept-privacy
shot 03-level1-guide 240 --level 1
shot 04-level4-refresh-guide 240 --level 4
shot 05-board-level12 240 --level 12
for w in GameRewardWindow GameItemCollectWindow GameSuccessWindow RedPaperHwOpenWindow RedPaperHwWithdrawWindow GameRateWindow \
         HallShopWindow GameItemWindow GameReviveWindow GameFinishWindow GamePauseWindow GamePiggyWindow HallSettingWindow RedPaperHwListWindow; do
  n=$((${n:-5} + 1)); shot "$(printf '%02d' "$n")-$w" 120 --window "$w"
done
# The loading screen of a plain start, a little under a second in (before the hall replaces it).
shot 20-loading 50 --accept-privacy
# The desktop ad network's full-screen overlays over level 30, as the game asks for them: the ad screenshot
# test of the desktop project takes them (the overlays need a running level with an ad loaded).
log=$(mktemp)
dotnet test tests/Marvoon.Desktop.Tests --filter "FullyQualifiedName~AdScreenshotTests.EachKindOfAdShowsOverTheGame" \
  --logger "console;verbosity=detailed" >"$log" 2>&1 || echo "failed: ad screenshots"
shots=$(sed -n 's/^screenshot: \(.*\)\/ad-none\.png$/\1/p' "$log" | head -1)
if [ -n "$shots" ]; then
  cp "$shots/ad-rewarded.png" "$out/21-ad-rewarded.png"
  cp "$shots/ad-interstitial.png" "$out/22-ad-interstitial.png"
else
  echo "failed: no ad screenshots"
fi
rm -f "$log"
