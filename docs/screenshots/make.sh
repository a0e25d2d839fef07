#!/bin/sh
# Remakes the README screenshots with the built game (run `dotnet build Tumble.slnx` first); needs xvfb-run.
# The play and result shots come from stage 4, opened through the development flag and played by an
# input script that takes all three stars on the way to the goal.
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

cat > "$data/stage4.txt" <<'SCRIPT'
# stage select: OK on the daily bonus (a click on empty space when it does not show), then stage 4
100 down 270 250
102 up 270 250
140 down 456 690
142 up 456 690
# full-power flicks from the middle of the window: upper right is +z, lower left -z, upper left -x, lower right +x
160 down 270 480
165 move 440 650
166 up 440 650
290 down 270 480
295 move 100 310
296 up 100 310
420 down 270 480
425 move 100 650
426 up 100 650
550 down 270 480
555 move 440 650
556 up 440 650
680 down 270 480
685 move 440 310
686 up 440 310
SCRIPT

shoot --data-dir "$data/title" --frames 120 --screenshot "$out/title.png"
TUMBLE_DEVELOPMENT_BUILD=true shoot --data-dir "$data/play" --scene stageSelect --frames 410 \
    --input-script "$data/stage4.txt" --screenshot "$out/play.png"
TUMBLE_DEVELOPMENT_BUILD=true shoot --data-dir "$data/clear" --scene stageSelect --frames 900 \
    --input-script "$data/stage4.txt" --screenshot "$out/result.png"
# Without the flag again: stages 1 to 3 open as on any first launch, 4 cleared with its stars, 5 opened by it.
shoot --data-dir "$data/clear" --scene stageSelect --frames 60 --screenshot "$out/stage-select.png"
