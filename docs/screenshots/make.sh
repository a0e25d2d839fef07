#!/bin/sh
# Remakes the README screenshots with the built game (run `dotnet build Tumble.slnx` first); needs xvfb-run.
# The play and result shots come from stage 4, opened through the development flag and played by an
# input script of the stage solver's best run: all three stars and the optimal score ("Perfect!").
set -eu
cd "$(dirname "$0")/../.."
exe=src/Desktop/bin/Debug/net10.0/Tumble
out=docs/screenshots
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

shoot() {
    xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" --fixed-step 0.0166667 "$@" >"$data/log" 2>&1 ||
        { grep -v '^ALSA' "$data/log" >&2; echo "failed: $exe $*" >&2; exit 1; }
}

# Stage 4 played perfectly from the stage select; the window tests play the same file.
cp docs/screenshots/stage4.txt "$data/stage4.txt"

# The editor: a few tiles picked from the palette and painted, some by dragging across the cells.
cat > "$data/editor.txt" <<'SCRIPT'
# the palette: floor, then a drag across the cells to floor
10 down 158 923
12 up 158 923
20 down 304 480
22 move 338 480
24 up 338 480
30 down 407 480
32 up 407 480
40 down 270 446
42 move 407 446
44 up 407 446
50 down 270 514
52 up 270 514
56 down 407 514
58 move 441 514
60 up 441 514
# walls
70 down 270 923
72 up 270 923
80 down 304 514
82 move 372 514
84 up 372 514
# a star, a coin and the goal
90 down 158 867
92 up 158 867
100 down 372 480
102 up 372 480
110 down 326 867
112 up 326 867
120 down 304 446
122 up 304 446
130 down 214 923
132 up 214 923
140 down 441 480
142 up 441 480
# the pointer rests on a cell, which is highlighted
150 move 338 548
SCRIPT

shoot --data-dir "$data/title" --frames 120 --screenshot "$out/title.png"
shoot --data-dir "$data/editor" --scene MakeLevel --frames 170 --input-script "$data/editor.txt" --screenshot "$out/editor.png"
TUMBLE_DEVELOPMENT_BUILD=true shoot --data-dir "$data/play" --scene stageSelect --frames 560 \
    --input-script "$data/stage4.txt" --screenshot "$out/play.png"
TUMBLE_DEVELOPMENT_BUILD=true shoot --data-dir "$data/clear" --scene stageSelect --frames 2120 \
    --input-script "$data/stage4.txt" --screenshot "$out/result.png"
# Without the flag again: stages 1 to 3 open as on any first launch, 4 cleared perfectly with its stars, 5 opened by it.
shoot --data-dir "$data/clear" --scene stageSelect --frames 60 --screenshot "$out/stage-select.png"
# The rankings from the trophy button at the top right: the player's own total and the achievements. Opened once the
# account is restored (a panel opened before that loads the board as anyone's and shows no own row).
printf '300 down 480 815\n302 up 480 815\n' > "$data/rankings.txt"
shoot --data-dir "$data/clear" --scene stageSelect --frames 400 --input-script "$data/rankings.txt" --screenshot "$out/rankings.png"

# The ads need the online service: the built one, on a free port of 127.0.0.1, with its own data.
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
src/Server/bin/Debug/net10.0/Tumble.Server --urls "http://127.0.0.1:$port" --data-dir "$data/service" >"$data/service.log" 2>&1 &
service=$!
trap 'kill $service 2>/dev/null; rm -rf "$data"' EXIT
tries=0
until curl -sf "http://127.0.0.1:$port/ads/v1/banners/banner" >/dev/null; do
    tries=$((tries + 1)); [ $tries -lt 60 ] || { cat "$data/service.log" >&2; exit 1; }; sleep 0.5
done
export TUMBLE_ONLINE_URL="http://127.0.0.1:$port"
# The banner under the play screen of stage 4 (the picker moves up for it).
shoot --data-dir "$data/clear" --scene gameMain --frames 60 --screenshot "$out/play-banner.png"
# The clear's offer ("x3" with chance seeded 5, right of the coins above the score chart), pressed, and its video a moment in.
cat "$data/stage4.txt" - > "$data/offer.txt" <<'SCRIPT'
2120 down 417 527
2122 up 417 527
SCRIPT
TUMBLE_DEVELOPMENT_BUILD=true shoot --data-dir "$data/video" --scene stageSelect --seed 5 --frames 2240 \
    --input-script "$data/offer.txt" --screenshot "$out/video.png"
