#!/usr/bin/env bash
# The Japanese font: Noto Sans CJK JP Black (SIL Open Font License 1.1, Debian's fonts-noto-cjk-extra), cut
# down to the characters the Japanese translation uses, so the game ships a small file. Run it again after
# changing game/lang/Text.ja.resx; a character the font lacks shows as "?" and the language tests fail.
#
#   tools/subset-cjk-font.sh            writes content/fonts/NotoSansCJKjp-Black-subset.otf and its licence
#
# Needs: apt-get install fonts-noto-cjk-extra python3-fonttools
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
source_font=/usr/share/fonts/opentype/noto/NotoSansCJK-Black.ttc
out=$root/content/fonts/NotoSansCJKjp-Black-subset.otf
[ -f "$source_font" ] || { echo "subset-cjk-font.sh: $source_font is missing: apt-get install fonts-noto-cjk-extra" >&2; exit 1; }
# Debian's python3-fonttools, whichever python3 comes first on the PATH.
py=/usr/bin/python3
"$py" -c 'import fontTools' 2>/dev/null || { echo "subset-cjk-font.sh: fontTools is missing: apt-get install python3-fonttools" >&2; exit 1; }
text=$(mktemp)
trap 'rm -f "$text"' EXIT
# The characters of the translation's texts the main font lacks (from U+2000 on), the full-width punctuation a
# translator may reach for, and H: the game sizes the Japanese glyphs to the main font's capital H.
"$py" - "$root/game/lang/Text.ja.resx" > "$text" <<'PY'
import sys, xml.etree.ElementTree as ET
chars = set()
for data in ET.parse(sys.argv[1]).getroot().iter('data'):
    value = data.find('value')
    if value is not None and value.text: chars.update(value.text)
chars.update('0123456789、。・「」（）！？：〜ー')
print('H' + ''.join(sorted(c for c in chars if ord(c) >= 0x2000)))
PY
# Font number 0 of the collection is the Japanese one.
"$py" -m fontTools.subset "$source_font" --font-number=0 --text-file="$text" --output-file="$out" \
  --layout-features='*' --no-hinting --desubroutinize --name-IDs='*' --name-legacy --notdef-outline
cp /usr/share/doc/fonts-noto-cjk/copyright "$root/content/fonts/NotoSansCJKjp-LICENSE.txt"
echo "$(wc -c < "$out") bytes, $(tr -d '\n' < "$text" | wc -m) characters: ${out#"$root"/}"
