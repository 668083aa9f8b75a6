#!/usr/bin/python3
"""Subsets the game's fonts to the characters its texts use, into content/fonts/, with their licences.

Run by hand after changing the texts in content/lang/ (the subset fonts are committed, so CI needs no fonts):
    apt-get install python3-fonttools fonts-comfortaa fonts-noto-core fonts-noto-cjk fonts-mplus
    /usr/bin/python3 tools/subset-fonts.py
Each face keeps every layout feature (Arabic joining, Devanagari conjuncts), so HarfBuzz shapes the subset as it
shapes the whole font. The rounded Latin face also keeps whole Latin, Greek and Cyrillic blocks, for names and
numbers that come from outside the catalogue.
"""
import gzip, json, os, shutil, sys
from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
LANG = os.path.join(ROOT, "content", "lang")
OUT = os.path.join(ROOT, "content", "fonts")

# file in content/fonts, source, font number in a collection, the languages whose texts it draws,
# whether it takes the whole Latin, Greek and Cyrillic blocks, the package's licence files.
FACES = [
    ("Comfortaa-Bold.ttf", "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf", None,
     ["en", "es", "fr", "de", "it", "pt-BR", "nl", "pl", "tr", "ru"], True, "fonts-comfortaa"),
    ("NotoSansArabic-Bold.ttf", "/usr/share/fonts/truetype/noto/NotoSansArabic-Bold.ttf", None, ["ar"], False, "fonts-noto-core"),
    ("NotoSansDevanagari-Bold.ttf", "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Bold.ttf", None, ["hi"], False, "fonts-noto-core"),
    ("Mplus1-Bold.otf", "/usr/share/fonts/opentype/mplus/Mplus1-Bold.otf", None, ["ja"], False, "fonts-mplus"),
    # Simplified Chinese shapes; the same face carries Hangul for Korean.
    ("NotoSansCJKsc-Bold.otf", "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", 2, ["zh-Hans", "ko"], False, "fonts-noto-cjk"),
]

WIDE_BLOCKS = [(0x20, 0x7E), (0xA0, 0x17F), (0x370, 0x3FF), (0x400, 0x45F), (0x2010, 0x2027), (0x20AC, 0x20AC)]


def read_json(path):
    # The catalogue allows // comment lines.
    with open(path, encoding="utf-8") as f:
        text = "\n".join(line for line in f.read().splitlines() if not line.lstrip().startswith("//"))
    return json.loads(text)


def main():
    names = read_json(os.path.join(LANG, "languages.json"))
    texts = {code: read_json(os.path.join(LANG, code + ".json")) for code in names}
    # English is the source: its texts are the keys of every file, its own file holds translators' notes.
    texts["en"] = {k: k for k in texts["en"]}
    # Every language's list shows every language's name, so every name is drawn in every language.
    every_name = "".join(names.values())
    os.makedirs(OUT, exist_ok=True)
    os.makedirs(os.path.join(OUT, "licences"), exist_ok=True)
    for out, source, number, languages, wide, package in FACES:
        if not os.path.exists(source):
            sys.exit(f"{source} is missing: apt-get install {package}")
        font = TTFont(source, fontNumber=number) if number is not None else TTFont(source)
        cmap = font.getBestCmap()
        wanted = set(every_name) | {chr(c) for c in range(0x20, 0x7F)}
        for code in languages:
            for value in texts[code].values():
                wanted |= set(value)
        if wide:
            for lo, hi in WIDE_BLOCKS:
                wanted |= {chr(c) for c in range(lo, hi + 1)}
        unicodes = sorted(ord(c) for c in wanted if ord(c) in cmap)
        options = subset.Options()
        options.layout_features = ["*"]
        options.name_IDs = ["*"]
        options.name_languages = ["*"]
        options.notdef_outline = True
        options.hinting = False
        options.font_number = number if number is not None else -1
        loaded = subset.load_font(source, options)
        subsetter = subset.Subsetter(options)
        subsetter.populate(unicodes=unicodes)
        subsetter.subset(loaded)
        subset.save_font(loaded, os.path.join(OUT, out), options)
        copy_licence(package, out)
        print(f"content/fonts/{out}: {len(unicodes)} characters, {os.path.getsize(os.path.join(OUT, out))} bytes")


def copy_licence(package, out):
    doc = f"/usr/share/doc/{package}"
    stem = os.path.splitext(out)[0]
    shutil.copyfile(os.path.join(doc, "copyright"), os.path.join(OUT, "licences", stem + ".copyright.txt"))
    ofl = os.path.join(doc, "OFL.txt.gz")
    if os.path.exists(ofl):
        with gzip.open(ofl, "rb") as src, open(os.path.join(OUT, "licences", stem + ".OFL.txt"), "wb") as dst:
            dst.write(src.read())


if __name__ == "__main__":
    main()
