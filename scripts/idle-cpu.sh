#!/usr/bin/env bash
# Idle CPU of one process: starts the command (not through a wrapper, so its pid is the drawing process), lets it
# settle, then reports its CPU in per cent of one core over a window read from /proc/<pid>/stat.
# Usage (with a display): scripts/idle-cpu.sh SETTLE_SECONDS WINDOW_SECONDS command...
set -euo pipefail
settle="$1"; window="$2"; shift 2
"$@" >/tmp/idle-cpu.$$.log 2>&1 &
pid=$!
sleep "$settle"
ticks() { read -r -a f < "/proc/$pid/stat"; echo $((f[13] + f[14])); }
a=$(ticks)
sleep "$window"
b=$(ticks)
hz=$(getconf CLK_TCK)
echo "cpu: $(( (b - a) * 100 / hz / window ))% of one core over ${window} s"
kill "$pid" 2>/dev/null || true
wait "$pid" 2>/dev/null || true
