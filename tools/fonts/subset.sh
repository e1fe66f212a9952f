#!/usr/bin/env bash
# Makes the fonts of the scripts Comfortaa lacks, in assets/fonts, from Debian's Noto fonts: each cut down
# to the characters its languages' translations use (assets/lang/CODE.po), with every layout feature kept
# so that HarfBuzz shapes them as the whole font would. Run it again after a translation changes; the same
# translations and the same Debian packages give the same files.
# Needs: apt-get install fonts-noto-core fonts-noto-cjk fonttools
set -euo pipefail
cd "$(dirname "$0")/../.."
core=/usr/share/fonts/truetype/noto
cjk=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
out=assets/fonts
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The translated strings of some languages, with the digits and ASCII punctuation every font keeps.
texts() {
    {
        printf '0123456789 !"#%%&()*+,-./:;?[]{}%s' "${extra:-}"
        for code in "$@"; do
            # The menu entry's texts (desktop_*) are drawn by the system, not with these fonts.
            awk '/^msgid "/ { menu = ($0 ~ /^msgid "desktop_/) } !menu && sub(/^msgstr "/, "") && sub(/"$/, "")' "assets/lang/$code.po"
        done
    } > "$work/text.txt"
}

# subset SOURCE OUTPUT [--font-number=N] -- LANGUAGE...
subset() {
    local source=$1 output=$2
    shift 2
    local number=()
    if [[ $1 == --font-number=* ]]; then
        number=("$1")
        shift
    fi
    shift # --
    texts "$@"
    pyftsubset "$source" "${number[@]}" --text-file="$work/text.txt" --layout-features='*' --no-hinting \
        --name-IDs='*' --name-languages='*' --notdef-outline --output-file="$out/$output"
    echo "$output: $(stat -c %s "$out/$output") bytes"
}

subset "$core/NotoSansArabic-Bold.ttf" NotoSansArabic-Bold.ttf -- ar fa
subset "$core/NotoSansHebrew-Bold.ttf" NotoSansHebrew-Bold.ttf -- he
subset "$core/NotoSansDevanagari-Bold.ttf" NotoSansDevanagari-Bold.ttf -- hi
subset "$core/NotoSansBengali-Bold.ttf" NotoSansBengali-Bold.ttf -- bn
# HarfBuzz splits Thai's sara am into nikhahit and sara aa: both pieces must be there.
extra=$'\xe0\xb9\x8d\xe0\xb8\xb2' subset "$core/NotoSansThai-Bold.ttf" NotoSansThai-Bold.ttf -- th
subset "$cjk" NotoSansJP-Bold.otf --font-number=0 -- ja
subset "$cjk" NotoSansKR-Bold.otf --font-number=1 -- ko
subset "$cjk" NotoSansSC-Bold.otf --font-number=2 -- zh-Hans
subset "$cjk" NotoSansTC-Bold.otf --font-number=3 -- zh-Hant
