#!/usr/bin/env bash
# Rebuilds src/Vestra.Engine/Fonts/NotoSansSC-Regular.ttf: the Regular face of Noto Sans SC (SIL Open
# Font License 1.1, which allows subsetting under another name than its reserved "Source"), cut down to
# what Simplified Chinese text uses so the repository stays small: ASCII, Latin-1 and Latin Extended-A,
# general punctuation, CJK symbols and punctuation, full-width forms, every character of GB 2312
# (6,763 hanzi and its symbols) and the face's few hanzi beyond the basic plane. 10.5 MB becomes
# about 2.4 MB. The missing-glyph box is kept, so a character outside the subset shows as one. It also writes the engine tests' two-face collection (tests/Vestra.Engine.Tests/Text/
# Fixtures/two-faces.ttc: the Thin and Black faces, a few characters each).
# Needs npm, and pyftsubset (Debian package fonttools). The output is byte-for-byte the same each run.
set -euo pipefail
cd "$(dirname "$0")/../.."
package=@expo-google-fonts/noto-sans-sc@0.4.3
out=src/Vestra.Engine/Fonts
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

(cd "$work" && npm pack --silent "$package" >/dev/null && tar xzf ./*.tgz)

/usr/bin/python3 - "$work/codepoints.txt" "$work/package/400Regular/NotoSansSC_400Regular.ttf" <<'PY'
import sys
from fontTools.ttLib import TTFont
beyond = [p for p in TTFont(sys.argv[2]).getBestCmap() if p > 0x1FFFF]
points = set(beyond)
points |= set(range(0x20, 0x7F)) | set(range(0xA0, 0x180)) | set(range(0x2000, 0x2070)) \
    | set(range(0x3000, 0x3040)) | set(range(0xFF00, 0xFFF0)) | {0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25A1, 0xFFFD}
for lead in range(0xA1, 0xF8):
    for trail in range(0xA1, 0xFF):
        try:
            points.add(ord(bytes([lead, trail]).decode("gb2312")))
        except UnicodeDecodeError:
            pass
with open(sys.argv[1], "w") as f:
    f.write(" ".join("U+%04X" % p for p in sorted(points)))
PY

pyftsubset "$work/package/400Regular/NotoSansSC_400Regular.ttf" --unicodes-file="$work/codepoints.txt" \
  --name-IDs='0,1,2,3,4,5,6,13,14' --notdef-outline --output-file="$out/NotoSansSC-Regular.ttf"
cp "$work/package/LICENSE_FONT" "$out/OFL.txt"

fixtures=tests/Vestra.Engine.Tests/Text/Fixtures
mkdir -p "$fixtures"
for weight in 100Thin 900Black; do
  pyftsubset "$work/package/$weight/NotoSansSC_$weight.ttf" --text='AH 你好' --output-file="$work/$weight.ttf"
done
/usr/bin/python3 - "$fixtures/two-faces.ttc" "$work/100Thin.ttf" "$work/900Black.ttf" <<'PY'
import sys
from fontTools.ttLib import TTFont
from fontTools.ttLib.ttCollection import TTCollection
collection = TTCollection()
collection.fonts = [TTFont(path, recalcTimestamp=False) for path in sys.argv[2:]]
collection.save(sys.argv[1])
PY
cp "$work/package/LICENSE_FONT" "$fixtures/OFL.txt"
ls -l "$fixtures"
ls -l "$out"
