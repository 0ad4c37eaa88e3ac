#!/usr/bin/env bash
# Rebuilds src/Content/Fonts/NotoSansSC-Subset.* from Debian's fonts-noto-cjk.
# Needs: apt-get install -y fonts-noto-cjk python3-fonttools
# Output is deterministic for a given package version (timestamps are not recalculated).
set -euo pipefail
cd "$(dirname "$0")/.."

ttc=${NOTO_TTC:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}
copyright=${NOTO_COPYRIGHT:-/usr/share/doc/fonts-noto-cjk/copyright}
out_dir=src/Content/Fonts
format=${FONT_FORMAT:-otf}   # otf keeps CFF outlines; ttf converts them to quadratic glyf outlines

# The system interpreter is the one python3-fonttools installs into.
py=/usr/bin/python3
[ -x "$py" ] || py=python3
"$py" -c 'import fontTools' 2>/dev/null || { echo "fontTools missing: apt-get install -y python3-fonttools" >&2; exit 1; }
[ -f "$ttc" ] || { echo "font collection missing: $ttc (apt-get install -y fonts-noto-cjk)" >&2; exit 1; }
[ -f "$copyright" ] || { echo "licence source missing: $copyright" >&2; exit 1; }

mkdir -p "$out_dir"
"$py" - "$ttc" "$out_dir" "$format" <<'PY'
import sys, os
from fontTools.ttLib import TTCollection
from fontTools import subset

ttc_path, out_dir, fmt = sys.argv[1], sys.argv[2], sys.argv[3]

def gb2312_chars():
    # Every valid double-byte code: symbol rows 1-9 and hanzi rows 16-87.
    chars = set()
    for row in list(range(1, 10)) + list(range(16, 88)):
        for cell in range(1, 95):
            try:
                chars.add(bytes([0xA0 + row, 0xA0 + cell]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return chars

codepoints = set(range(0x20, 0x7F))            # ASCII
codepoints |= set(range(0xA0, 0x100))          # Latin-1 (°, ×, ·)
codepoints |= set(range(0x2000, 0x2070))       # general punctuation (“ ” … —)
codepoints |= set(range(0x3000, 0x3040))       # CJK punctuation
codepoints |= set(range(0xFF00, 0xFFF0))       # full-width forms
gb = gb2312_chars()
hanzi = [c for c in gb if 0x4E00 <= ord(c) <= 0x9FFF]
codepoints |= {ord(c) for c in gb}
print(f"GB2312: {len(gb)} characters, {len(hanzi)} hanzi")

collection = TTCollection(ttc_path)
font = next(f for f in collection.fonts if f["name"].getDebugName(6) == "NotoSansCJKsc-Regular")

options = subset.Options()
options.layout_features = []
options.hinting = False
options.desubroutinize = True
options.glyph_names = False
options.notdef_outline = True
options.name_IDs = [0, 1, 2, 3, 4, 5, 6, 13, 14]
options.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "vhea", "vmtx", "VORG", "DSIG", "meta"]
sub = subset.Subsetter(options)
sub.populate(unicodes=codepoints)
sub.subset(font)

missing = [cp for cp in codepoints if cp not in font.getBestCmap() and (0x4E00 <= cp <= 0x9FFF)]
if missing:
    sys.exit(f"hanzi missing from the source font: {len(missing)}")

if fmt == "ttf":
    from fontTools.pens.cu2quPen import Cu2QuPen
    from fontTools.pens.ttGlyphPen import TTGlyphPen
    from fontTools.ttLib import newTable
    order = font.getGlyphOrder()
    glyphset = font.getGlyphSet()
    glyf = newTable("glyf"); glyf.glyphOrder = order; glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyphset)
        glyphset[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyf[name] = pen.glyph()
    del font["CFF "]
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    maxp = font["maxp"]; maxp.tableVersion = 0x00010000
    for attr in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                 "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, attr, 0)
    maxp.maxZones = 1
    font["head"].glyphDataFormat = 0
    font["post"].formatType = 3.0
    font.sfntVersion = "\x00\x01\x00\x00"

path = os.path.join(out_dir, f"NotoSansSC-Subset.{fmt}")
for stale in ("otf", "ttf"):
    p = os.path.join(out_dir, f"NotoSansSC-Subset.{stale}")
    if p != path and os.path.exists(p):
        os.remove(p)
font.recalcTimestamp = False  # keeps the output byte-identical across runs
font.save(path, reorderTables=True)
print(f"{path}: {len(font.getGlyphOrder())} glyphs, {os.path.getsize(path)} bytes")
PY

# The licence travels with the font: the copyright notice from the font itself, then the OFL text.
"$py" - "$ttc" > "$out_dir/OFL.txt" <<'PY'
import sys
from fontTools.ttLib import TTCollection
font = next(f for f in TTCollection(sys.argv[1]).fonts if f["name"].getDebugName(6) == "NotoSansCJKsc-Regular")
print("Noto Sans CJK SC Regular, subset (ASCII, punctuation, full-width forms, GB2312).")
print("Version: " + font["name"].getDebugName(5))
print(font["name"].getDebugName(0))
print()
PY
# The stand-alone licence paragraph: its header line, then indented lines up to the next header.
awk 'on && /^[^ ]/ {exit} on && /^ / {print; next} /^License: SIL-1.1$/ {hdr=1; next} hdr && /^ / {on=1; print} {hdr=0}' "$copyright" \
  | sed -e 's/^ //' -e 's/^\.$//' >> "$out_dir/OFL.txt"
echo "$out_dir/OFL.txt written"
