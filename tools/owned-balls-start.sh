#!/bin/sh
# Start-up with a huge owned-balls text, through the real start-up path: the headless runner opens a data
# folder whose store holds a playerOwnballs text of N ids (262000 ids is about 1 MB), starts the game and
# plays one turn. Prints the text's length and the wall time of the whole run.
#   tools/owned-balls-start.sh [N] [path/to/Zhuankuai.Sim]
set -eu
n=${1:-262000}
sim=${2:-src/Sim/bin/Release/net10.0/Zhuankuai.Sim}
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
python3 - "$dir/prefs.db" "$n" <<'PY'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
c.execute("PRAGMA journal_mode=WAL")
c.execute("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID")
text = ",".join(str(i % 1000) for i in range(int(sys.argv[2])))
c.execute("INSERT INTO prefs VALUES ('playerOwnballs', 's', ?)", (text,))
c.commit()
print("owned-balls text:", len(text), "characters")
PY
start=$(date +%s.%N)
"$sim" --save-to "$dir" --games 1 --max-turns 1 > "$dir/out.txt"
end=$(date +%s.%N)
echo "start-up and one turn: $(echo "$end - $start" | bc) s wall"
