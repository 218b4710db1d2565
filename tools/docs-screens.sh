#!/usr/bin/env bash
# Retakes the README pictures whose screens need data or keys: the player's games, today's challenge on the menu (tools/SampleGames.cs), the world-wide
# board and today's challenge's board (the real server, filled with made-up players by the server bench, and a few
# challenge runs played for the day). tools/docs-screens.sh [OUT_DIR, docs/screens by default]
# Under a private Xvfb when there is no display; needs the solution built (dotnet build).
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-docs/screens}")
work=$(mktemp -d)
pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"' EXIT
game() { # PICTURE DATA_DIR SCRIPT [options]: runs the game until the script has written PICTURE, then stops it
  local shot=$1 data=$2 script=$3; shift 3
  local run=(dotnet src/Prismfall/bin/Debug/net10.0/Prismfall.dll --data-dir "$data" --cache-dir "$data/../cache" --script "$script; shot $shot" "$@")
  [ -z "${DISPLAY:-}" ] && run=(env LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}")
  rm -f "$shot"
  setsid "${run[@]}" >"$data/../game.log" 2>&1 &
  local pid=$!
  for _ in $(seq 600); do [ -s "$shot" ] && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -- -"$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  [ -s "$shot" ] || { echo "no picture $shot; the game's log:" >&2; grep -v alsa "$data/../game.log" | tail -5 >&2; return 1; }
}
answered='scene Menu; tap policy_accept_en; tap allow_en; wait 1.5'

# The player's games: four weeks of them, every level reached.
mkdir -p "$work/games/data"
dotnet run tools/SampleGames.cs -- "$work/games/data/games.json"
game "$out/my-games.png" "$work/games/data" "$answered; tap games_button; scene Games; wait 1.5; tap games_level1; wait 0.5" --GameService:Mode=local

# Today's challenge on the menu, the keyboard's focus on it, with its cap.
mkdir -p "$work/menu/data"
game "$out/challenge-menu.png" "$work/menu/data" "$answered; key Down; key Down; key Down; key Down; key Down; wait 0.6" --GameService:Mode=local

# The world-wide board: 8,000 made-up players on the real server, seen by one of them.
port=$((20000 + RANDOM % 20000))
mkdir -p "$work/server" "$work/boards/data"
dotnet bench/Prismfall.ServerBench/bin/Debug/net10.0/Prismfall.ServerBench.dll fill --players 8000 --data-dir "$work/server" --seed 1 --credentials "$work/server/creds.tsv" >/dev/null
dotnet src/Prismfall.Server/bin/Debug/net10.0/Prismfall.Server.dll --Urls "http://127.0.0.1:$port" --Storage:DataDirectory="$work/server" >"$work/server.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/v1/boards" >/dev/null && break; sleep 0.2; done
IFS=$'\t' read -r name bearer < <(sed -n 20p "$work/server/creds.tsv")
printf '{"player":"%s","secret":"%s","name":"%s","server":"http://127.0.0.1:%s/"}' "${bearer%%.*}" "${bearer#*.}" "$name" "$port" >"$work/boards/data/gameservice-player.json"
online=(--GameService:ServerUrl="http://127.0.0.1:$port/" --Web:ServerUrl="http://127.0.0.1:$port/prismfall/index.php")
game "$out/online-leaderboards.png" "$work/boards/data" "$answered; tap leaderboard_button; visible watch_top; wait 0.5" "${online[@]}"

# Today's challenge's board on the same server: a dozen of its players and the one looking post played runs of the
# day's seed (tools/ChallengeRuns.cs), so each row can be watched.
n=0
while IFS= read -r body; do
  n=$((n + 1)); line=$n; [ "$n" -gt 12 ] && line=20
  IFS=$'\t' read -r _ token < <(sed -n "${line}p" "$work/server/creds.tsv")
  curl -sf -X POST "http://127.0.0.1:$port/v1/boards/challenge/scores" -H "Authorization: Bearer $token" \
    -H 'Content-Type: application/json' -d "$body" >/dev/null || { echo "the server refused a challenge post; its log:" >&2; tail -5 "$work/server.log" >&2; exit 1; }
done < <(dotnet run tools/ChallengeRuns.cs -- 13)
mkdir -p "$work/challenge/data"
cp "$work/boards/data/gameservice-player.json" "$work/challenge/data/"
game "$out/challenge-tab.png" "$work/challenge/data" "$answered; tap leaderboard_button; visible watch_top; key Left; wait 1; key Up; wait 0.5" "${online[@]}"
echo "pictures in $out"
