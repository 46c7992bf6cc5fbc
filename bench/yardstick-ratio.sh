#!/usr/bin/env bash
# The game's window against the yardstick (bench/Yardstick), scene by scene, run alternately so both see the
# same load: frames per second, first frame and allocation per drawn frame, as ratios of pairs measured
# back to back. Exits 1 when drawing allocated in any scene (the game's update is shown beside it).
#
#   bench/yardstick-ratio.sh [--seconds S] [--rounds N] [--svg FILE] [--quality NAME] [SCENE ...]
#
# Build first (dotnet build -c Release). Without a display it runs itself under xvfb-run. The scenes default
# to the menu and a spread of levels; `all` measures every scene of the content folder.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=4 rounds=3 svg="" quality=High
scenes=()
while [ $# -gt 0 ]; do
    case "$1" in
        --seconds) seconds=$2; shift 2 ;;
        --rounds) rounds=$2; shift 2 ;;
        --svg) svg=$2; shift 2 ;;
        --quality) quality=$2; shift 2 ;;
        -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
        -*) echo "yardstick-ratio: unknown option $1" >&2; exit 2 ;;
        *) scenes+=("$1"); shift ;;
    esac
done

game=${PLANKWISE:-src/Plankwise/bin/Release/net10.0/plankwise}
yard=${YARDSTICK:-bench/Yardstick/bin/Release/net10.0/yardstick}
for exe in "$game" "$yard"; do
    [ -x "$exe" ] || { echo "yardstick-ratio: $exe is missing: dotnet build -c Release" >&2; exit 1; }
done
if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" --seconds "$seconds" --rounds "$rounds" --quality "$quality" ${svg:+--svg "$svg"} "${scenes[@]}"
fi

if [ ${#scenes[@]} -eq 0 ]; then scenes=(MainMenu Level1 Level3 Level7 Level21 Level36 Level62 Level72); fi
if [ "${scenes[0]}" = all ]; then
    scenes=(MainMenu)
    for i in $(seq 1 72); do [ -f "content/scenes/Level$i.json" ] && scenes+=("Level$i"); done
fi

# One line per run: scene who fps frame-ms first-frame-s allocated-bytes
runs=$(mktemp)
trap 'rm -f "$runs"' EXIT
measure() { # who scene
    local out
    if [ "$1" = yardstick ]; then out=$("$yard" --seconds "$seconds" 2>/dev/null)
    else out=$("$game" bench --render --scene "$2" --seconds "$seconds" --quality "$quality" 2>/dev/null); fi
    echo "$out" | awk -v scene="$2" -v who="$1" '
        /^frames/ { gsub(/[()]/, ""); fps = $3 }
        /^allocated/ { all = $6; gsub(/[(]/, "", all) }
        /^  drawing   .* bytes per frame/ { drawn = $6; gsub(/[(]/, "", drawn) }
        /^first frame/ { first = $3 }
        END { if (fps == "") fps = 0; printf "%s %s %s %.3f %s %s %s\n", scene, who, fps, (fps > 0 ? 1000 / fps : 0), first, all, (drawn == "" ? all : drawn) }'
}

for ((r = 0; r < rounds; r++)); do
    for s in "${scenes[@]}"; do
        # Who goes first alternates, so neither always meets the other's leftovers.
        if (( r % 2 == 0 )); then measure yardstick "$s" >> "$runs"; measure plankwise "$s" >> "$runs"
        else measure plankwise "$s" >> "$runs"; measure yardstick "$s" >> "$runs"; fi
    done
done

echo "$rounds round(s) of $seconds s per scene, quality $quality, load average $(cut -d' ' -f1-3 /proc/loadavg)"
awk -v svg="$svg" '
    { key = $1 SUBSEP $2; n[key]++; fps[key, n[key]] = $3; ms[key, n[key]] = $4; first[key, n[key]] = $5
      if (!($1 in seen)) { seen[$1] = 1; order[++scenes] = $1 }
      if ($2 == "plankwise" && (!($1 in alloc) || $6 + 0 > alloc[$1] + 0)) alloc[$1] = $6
      if ($2 == "plankwise" && (!($1 in drawn) || $7 + 0 > drawn[$1] + 0)) drawn[$1] = $7 }
    function median(a, k,   i, j, t, m) {
        for (i = 1; i <= k; i++) m[i] = a[i]
        for (i = 2; i <= k; i++) for (j = i; j > 1 && m[j - 1] > m[j]; j--) { t = m[j]; m[j] = m[j - 1]; m[j - 1] = t }
        return k % 2 ? m[(k + 1) / 2] : (m[k / 2] + m[k / 2 + 1]) / 2
    }
    END {
        print "| Scene | Frames/s | Yardstick frames/s | Ratio (median of pairs) | Frame time | Yardstick frame time | First frame | Yardstick first frame | Ratio | Allocated in the frames (drawing) |"
        print "|---|---|---|---|---|---|---|---|---|---|"
        worst = 1e9; bad = 0
        for (i = 1; i <= scenes; i++) {
            s = order[i]; k = n[s, "plankwise"]
            for (j = 1; j <= k; j++) {
                r[j] = fps[s SUBSEP "yardstick", j] > 0 ? fps[s SUBSEP "plankwise", j] / fps[s SUBSEP "yardstick", j] : 0
                f[j] = first[s SUBSEP "yardstick", j] > 0 ? first[s SUBSEP "plankwise", j] / first[s SUBSEP "yardstick", j] : 0
                a[j] = fps[s SUBSEP "plankwise", j]; b[j] = fps[s SUBSEP "yardstick", j]
                c[j] = first[s SUBSEP "plankwise", j]; d[j] = first[s SUBSEP "yardstick", j]
                e[j] = ms[s SUBSEP "plankwise", j]; g[j] = ms[s SUBSEP "yardstick", j]
            }
            ratio = median(r, k); if (ratio < worst) worst = ratio
            flag = drawn[s] + 0 > 0 ? " FLAGGED" : ""; if (flag != "") bad++
            printf "| %s | %.0f | %.0f | %.2f× | %.2f ms | %.2f ms | %.2f s | %.2f s | %.2f× | %s B (%s B)%s |\n", s, median(a, k), median(b, k), ratio, median(e, k), median(g, k), median(c, k), median(d, k), median(f, k), alloc[s], drawn[s], flag
            pms[i] = median(e, k); yms[i] = median(g, k)
        }
        printf "\nworst frame-rate ratio %.2f×; %d scene(s) allocated while drawing\n", worst, bad
        if (svg != "") {
            top = 0; for (i = 1; i <= scenes; i++) { if (pms[i] > top) top = pms[i]; if (yms[i] > top) top = yms[i] }
            top = top < 1 ? 1 : top; row = 16; h = 60 + row * scenes; scale = 380 / top
            printf "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"600\" height=\"%d\" viewBox=\"0 0 600 %d\" font-family=\"sans-serif\" font-size=\"11\">\n", h, h > svg
            printf "  <title>Frame time per scene against the yardstick, ms (median of the runs)</title>\n" > svg
            printf "  <text x=\"10\" y=\"16\" font-size=\"13\">Frame time per scene, ms: Plankwise (bar, first figure) and the yardstick (line, second)</text>\n" > svg
            for (i = 1; i <= scenes; i++) {
                y = 26 + (i - 1) * row
                printf "  <text x=\"10\" y=\"%d\">%s</text><rect x=\"90\" y=\"%d\" width=\"%.0f\" height=\"%d\" fill=\"#4a7ab5\"/><line x1=\"%.0f\" y1=\"%d\" x2=\"%.0f\" y2=\"%d\" stroke=\"#c33\" stroke-width=\"2\"/><text x=\"%.0f\" y=\"%d\">%.1f / %.1f</text>\n", y + 11, order[i], y + 2, pms[i] * scale, row - 4, 90 + yms[i] * scale, y, 90 + yms[i] * scale, y + row, 96 + (pms[i] > yms[i] ? pms[i] : yms[i]) * scale, y + 11, pms[i], yms[i] > svg
            }
            printf "  <line x1=\"90\" y1=\"24\" x2=\"90\" y2=\"%d\" stroke=\"#444\"/>\n", h - 30 > svg
            printf "  <text x=\"90\" y=\"%d\">0</text><text x=\"%.0f\" y=\"%d\" text-anchor=\"end\">%.1f ms</text>\n", h - 16, 90 + top * scale, h - 16, top > svg
            print "</svg>" > svg
        }
        exit (bad > 0 ? 1 : 0)
    }' "$runs"
