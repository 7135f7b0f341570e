#!/usr/bin/env bash
# Makes the README's pictures in docs/screens/ from the current build, with the app's own switches.
#   docs/screens/make.sh              every picture
#   docs/screens/make.sh login world  only those (names without .png)
# Each run gets its own data folder under a temporary folder (TMPDIR is honoured, and kept with KEEP=1), and the
# embedded backend picks free ports, so nothing here touches the default ports or the user's data folder.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
cd "$repo"

all=(login game-world world-walk maintenance backend-down long-dialog world second-client)
wanted=("$@")
[ ${#wanted[@]} -eq 0 ] && wanted=("${all[@]}")
for name in "${wanted[@]}"; do
    [[ " ${all[*]} " == *" $name "* ]] || { echo "make.sh: no picture named '$name' (${all[*]})" >&2; exit 2; }
done

echo "make.sh: building the app once"
dotnet build src/app -c Debug -nologo -v q
app=(dotnet "$repo/src/app/bin/Debug/net10.0/Quillmoor.dll")
wrap=()

work="$(mktemp -d "${TMPDIR:-/tmp}/quillmoor-screens.XXXXXX")"
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    [ "${KEEP:-0}" = 1 ] && echo "make.sh: runs kept in $work" || rm -rf "$work"
}
trap cleanup EXIT

# run NAME SWITCHES...: one run of the app in its own data folder; the picture goes to docs/screens/NAME.png.
run() {
    local name="$1"; shift
    local shot="$work/$name.png"
    echo "make.sh: $name"
    if ! "${wrap[@]}" "${app[@]}" --data "$work/$name" --screenshot "$shot" "$@" >"$work/$name.log" 2>&1; then
        echo "make.sh: $name: the app failed; the end of its output:" >&2
        tail -20 "$work/$name.log" >&2
        return 1
    fi
    [ -s "$shot" ] || { echo "make.sh: $name: no picture was written" >&2; return 1; }
    cp "$shot" "$here/$name.png"
}

# run_window NAME SWITCHES...: the same in a window on a virtual display.
run_window() {
    local name="$1"; shift
    local wrap=(xvfb-run -a -s "-screen 0 1920x1080x24")
    run "$name" --window "$@"
}

# The login screen mid-download: the files served slowly, so the progress bar is under way when the frame is taken.
shot_login() { run login --offscreen --backend-args "--files-rate 40000" --frames 900; }

# The player in the world, in a window, as a first start leaves it.
shot_game-world() { run_window game-world --width 960 --height 540 --frames 1500; }

# Two borders west of the start, on the lake's west shore looking east over the water.
shot_world-walk() {
    run world-walk --offscreen --width 960 --height 540 --walk "860,700;620,700;540,790" --walk-speed 30 \
        --until-walk-done --frames 100000
}

# The gate refuses with maintenance (606): the maintenance dialog with its countdown.
shot_maintenance() { run maintenance --offscreen --backend-args "--gate-maintenance" --frames 600; }

# The backend is not up yet: the network dialog with its retry button.
shot_backend-down() { run backend-down --offscreen --backend-delay 120 --frames 600; }

# The launcher screens' demo: its long two-button dialog, scrolled a little (it opens at frame 40, scrolls at 50).
shot_long-dialog() { run long-dialog --offscreen --demo launcher-ui --frames 70; }

# The generated world placed whole.
shot_world() { run world --offscreen --demo world --frames 300; }

# Two players in the shared town: the first app hosts the embedded backend and walks to and fro near the start;
# the second names the first one's servers in a backend settings file and takes the picture.
shot_second-client() {
    local first="$work/second-client-first.log"
    echo "make.sh: second-client (the first player)"
    "${app[@]}" --data "$work/second-client-first" --headless --frames 0 \
        --walk "884,680;896,690;884,690;896,680;884,680;896,690;884,690;896,680;884,680;896,690;884,690;896,680;884,680;896,690;884,690;896,680" \
        >"$first" 2>&1 &
    local pid=$!
    pids+=("$pid")
    local line=""
    for _ in $(seq 1 240); do
        line="$(grep -m1 -o 'backend: embedded on .*' "$first" || true)"
        grep -q 'SharedWorld: joined the town' "$first" && [ -n "$line" ] && break
        kill -0 "$pid" 2>/dev/null || { echo "make.sh: second-client: the first app ended early" >&2; tail -20 "$first" >&2; return 1; }
        sleep 0.5
    done
    grep -q 'SharedWorld: joined the town' "$first" || { echo "make.sh: second-client: the first player never joined" >&2; return 1; }
    local http files game
    http="$(sed -E 's|.*embedded on http://127\.0\.0\.1:([0-9]+).*|\1|' <<<"$line")"
    files="$(sed -E 's|.*files http://127\.0\.0\.1:([0-9]+)/cdn.*|\1|' <<<"$line")"
    game="$(sed -E 's|.*game server 127\.0\.0\.1:([0-9]+).*|\1|' <<<"$line")"
    printf '{ "login": "http://127.0.0.1:%s/login", "cdn": "http://127.0.0.1:%s/cdn", "oss": "http://127.0.0.1:%s/oss", "game": "127.0.0.1:%s" }\n' \
        "$http" "$files" "$files" "$game" >"$work/backend.json"
    local status=0
    run_window second-client --backend "$work/backend.json" --frames 1500 || status=$?
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    return $status
}

failed=()
for name in "${wanted[@]}"; do
    "shot_$name" || failed+=("$name")
done
if [ ${#failed[@]} -gt 0 ]; then
    echo "make.sh: not made: ${failed[*]}" >&2
    exit 1
fi
echo "make.sh: made ${wanted[*]} in docs/screens/"
