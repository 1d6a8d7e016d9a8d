#!/usr/bin/env python3
"""Cuts the game's Chinese, Japanese and Korean fonts out of Noto Sans CJK.

The game ships one small font per CJK language (src/Engine.Raylib/Fonts/NotoSansCJK*-Regular.subset.otf): the
regional face of Noto Sans CJK Regular (Simplified Chinese, Japanese, Korean forms), cut down to the characters
that language's column of the text tables uses, plus ASCII and the CJK and full-width punctuation. Characters that
the other languages' texts use and DejaVu Sans lacks go into all three. Run it from the repository root after a
text table gains characters (the glyph coverage test in tests/Game.Tests names them):

    python3 tools/cjk-font-subset.py [--source PATH-TO-NotoSansCJK-Regular.ttc]

Needs fontTools and the Noto Sans CJK collection (Debian: apt-get install python3-fonttools fonts-noto-cjk).
"""

import argparse
import csv
import glob
import io
import json
import os
import sys

try:
    from fontTools import subset
    from fontTools.ttLib import TTCollection, TTFont
except ImportError:
    sys.exit("fontTools is missing: apt-get install python3-fonttools (or pip install fonttools), "
             "or run this script with the python that has it (/usr/bin/python3 on Debian)")

TABLES = "src/Game/Data/Localization"
FONTS = "src/Engine.Raylib/Fonts"
DEFAULT_FONT = os.path.join(FONTS, "DejaVuSans.ttf")
SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"

# Text table language -> (face name inside the collection, shipped file).
FACES = {
    "Chinese": ("Noto Sans CJK SC", "NotoSansCJKsc-Regular.subset.otf"),
    "Japanese": ("Noto Sans CJK JP", "NotoSansCJKjp-Regular.subset.otf"),
    "Korean": ("Noto Sans CJK KR", "NotoSansCJKkr-Regular.subset.otf"),
}

# Printable ASCII, general punctuation (dashes, quotes, ellipsis), CJK symbols and punctuation, the katakana
# middle dot and long vowel mark, and the full-width and half-width forms' punctuation.
PUNCTUATION = (
    list(range(0x20, 0x7F)) + list(range(0x2010, 0x2028)) + list(range(0x3000, 0x3040)) + [0x30FB, 0x30FC]
    + [c for c in range(0xFF01, 0xFF66) if not chr(c).isalnum()] + list(range(0xFFE0, 0xFFE7))
)


def read_tables(folder):
    """Yields (language, text) for every cell of every .csv and .json table."""
    for path in sorted(glob.glob(os.path.join(folder, "*.csv")) + glob.glob(os.path.join(folder, "*.json"))):
        with open(path, encoding="utf-8-sig", newline="") as f:
            content = f.read()
        if path.endswith(".json"):
            for texts in json.loads(content).values():
                for language, text in texts.items():
                    yield language.strip(), text or ""
            continue
        rows = list(csv.reader(io.StringIO(content)))
        header = [h.strip() for h in rows[0]] if rows else []
        for row in rows[1:]:
            for column, text in enumerate(row[1:], start=1):
                if column < len(header):
                    yield header[column], text


def face_index(collection, name):
    for i, font in enumerate(collection.fonts):
        if font["name"].getDebugName(4) == name:
            return i
    sys.exit(f"{name} is not in the collection")


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--source", default=SOURCE, help="the Noto Sans CJK Regular collection (.ttc)")
    args = parser.parse_args()
    if not os.path.isdir(TABLES):
        sys.exit("run this from the repository root")
    if not os.path.exists(args.source):
        sys.exit(f"{args.source} is missing: apt-get install fonts-noto-cjk, or name the collection with --source")

    default_cmap = TTFont(DEFAULT_FONT).getBestCmap()
    used = {language: set() for language in FACES}
    shared = set()
    for language, text in read_tables(TABLES):
        codepoints = {ord(c) for c in text if ord(c) >= 0x20}
        if language in used:
            used[language] |= codepoints
        else:
            shared |= {c for c in codepoints if c not in default_cmap}

    for language, (face, file_name) in FACES.items():
        collection = TTCollection(args.source)  # afresh for each face: the subsetter changes a face in place
        font = collection.fonts[face_index(collection, face)]
        font.recalcTimestamp = False  # the same tables give the same file
        wanted = sorted(used[language] | shared | set(PUNCTUATION))
        options = subset.Options()
        options.name_IDs = ["*"]  # keeps the copyright and licence notices
        options.name_languages = ["*"]
        options.notdef_outline = True
        options.layout_features = []  # the renderer uses no layout tables
        options.drop_tables += ["BASE", "GDEF", "GPOS", "GSUB", "VORG", "vhea", "vmtx"]
        subsetter = subset.Subsetter(options)
        subsetter.populate(unicodes=wanted)
        subsetter.subset(font)
        out = os.path.join(FONTS, file_name)
        font.save(out)
        missing = sorted(c for c in used[language] if c not in font.getBestCmap())
        print(f"{out}: {len(font.getBestCmap())} characters, {os.path.getsize(out) // 1024} KB")
        for c in missing:
            print(f"  {language} uses U+{c:04X} {chr(c)!r}, which {face} has no glyph for")


if __name__ == "__main__":
    main()
