#!/usr/bin/env bash
# Runs the desktop client. Without a usable display it runs the same client in a virtual one, for a bounded
# number of frames, saving screenshots to out/screens/ unless --frames or --screenshot say otherwise; the default
# game then replays content/desktop-demo.input: spins of Vorkan through its free games to their result, and the exit.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

# a real connection matters, not only $DISPLAY: opening a window without X ends the process
display_usable() {
    local d="${DISPLAY:-}"
    [ -n "$d" ] || return 1
    local host="${d%%:*}"
    local num="${d#*:}"
    num="${num%%.*}"
    [[ "$num" =~ ^[0-9]+$ ]] || return 1
    if [ -z "$host" ] || [ "$host" = "unix" ]; then
        [ -S "/tmp/.X11-unix/X$num" ]
    else
        timeout 2 bash -c "exec 3<>/dev/tcp/$host/$((6000 + num))" 2>/dev/null
    fi
}

headless=0
bounded=0
scripted=0
input=0
for arg in "$@"; do
    case "$arg" in
        --headless) headless=1 ;;
        --frames|--frames=*|--screenshot|--screenshot=*) bounded=1 ;;
        --input|--input=*) scripted=1; input=1 ;;
        --game|--game=*|--profile|--profile=*) scripted=1 ;;
    esac
done

if [ $headless -eq 1 ] || display_usable; then
    exec dotnet run --project src/Desktop -- "$@"
fi

bash scripts/setup.sh
args=("$@")
if [ $bounded -eq 0 ]; then
    screens="$root/out/screens/"
    mkdir -p "$screens"
    if [ $scripted -eq 0 ]; then
        # the default game plays scripted spins through its free games, so the screenshots show rounds rather than an
        # idle screen; the script leaves the game at its end, which ends the run before the bound
        args+=(--frames 36000 --screenshot "$screens" --input "$root/content/desktop-demo.input")
        echo "run: no display; playing the demo input (at most 36000 frames) in a virtual one, screenshots go to $screens"
    elif [ $input -eq 1 ]; then
        # an input script may play a whole game and return to the host, which ends the run before the bound
        args+=(--frames 36000 --screenshot "$screens")
        echo "run: no display; playing the input script for at most 36000 frames in a virtual one, screenshots go to $screens"
    else
        args+=(--frames 600 --screenshot "$screens")
        echo "run: no display; running 600 frames in a virtual one, screenshots go to $screens"
    fi
fi
set +e
xvfb-run -a dotnet run --project src/Desktop -- "${args[@]}"
code=$?
set -e
if [ $bounded -eq 0 ]; then
    echo "run: screenshots in $screens"
fi
exit $code
