#!/usr/bin/env bash
# Frames per second of the real window drawing a screen of 2,000 graphics (1,000 sprite cells with a label each),
# under Xvfb. Prints the window's own report line ("window: N frames in T s (F fps), W ms of work per frame, …").
# Usage: bench/ui-window-fps.sh [frames]   (builds Release first)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"
dotnet build -c Release src/Tilehall.Desktop -v q -nologo >/dev/null
out=src/Tilehall.Desktop/bin/Release/net10.0
game=$(mktemp -d)
trap 'rm -rf "$game"' EXIT
mkdir -p "$game/Scenes" "$game/Resources/UI"
cp game/Resources/UI/tile.png "$game/Resources/UI/"
python3 - "$game/Scenes/UiStress.scene.json" <<'PY'
import json, sys
UI = "Tilehall.Engine.UI."
def rect(amin, amax, pos, size): return {"type": "LayoutRect", "fields": {"anchorMin": amin, "anchorMax": amax, "anchoredPosition": pos, "sizeDelta": size}}
cells = []
for i in range(1000):
    cells.append({"name": f"cell{i}", "components": [rect([0, 1], [0, 1], [16 + (i % 40) * 32, -14 - (i // 40) * 28], [30, 26]),
        {"type": UI + "Image", "fields": {"sprite": {"asset": "UI/tile", "kind": "Sprite"}}}],
        "children": [{"name": "label", "components": [rect([0, 0], [1, 1], [0, 0], [0, 0]),
            {"type": UI + "Text", "fields": {"text": str(i % 100), "fontSize": 12, "alignment": "MiddleCenter", "color": [20, 20, 20, 255]}}]}]})
scene = {"objects": [{"name": "EventSystem", "components": [{"type": UI + "EventSystem"}]},
                     {"name": "Canvas", "components": [rect([0.5, 0.5], [0.5, 0.5], [0, 0], [100, 100]), {"type": UI + "Canvas"}], "children": cells}]}
json.dump(scene, open(sys.argv[1], "w"))
PY
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$out/tilehall.dll" run --game "$game" --scene UiStress --frames "$frames" \
  --no-server --width 1280 --height 720 --data-dir "$game/data" 2>&1 | grep '^window:'
