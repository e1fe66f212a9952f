#!/usr/bin/env python3
"""Writes the translated lines of the desktop entry (GenericName[xx], Comment[xx]) and of the AppStream metadata
(<summary xml:lang="xx">) from assets/lang/CODE.po, in place:
    tools/desktop/translations.py          rewrites tools/desktop/org.sizzle.game.desktop and .metainfo.xml
    tools/desktop/translations.py --check  exits 1, naming the file, when either is not what it would write
The name stays "Sizzle" in every language. Run it again after a translation changes; check.sh runs --check."""
import os
import re
import sys
from xml.sax.saxutils import escape

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
LANG = os.path.join(ROOT, "assets", "lang")
ENTRY = os.path.join(ROOT, "tools", "desktop", "org.sizzle.game.desktop")
METAINFO = os.path.join(ROOT, "tools", "desktop", "org.sizzle.game.metainfo.xml")

# Our file names to the locale names desktop entries and AppStream use.
LOCALES = {"pt-BR": "pt_BR", "pt-PT": "pt_PT", "zh-Hans": "zh_CN", "zh-Hant": "zh_TW"}


def unquote(s):
    return re.sub(r'\\(.)', lambda m: {"n": "\n", "t": "\t"}.get(m.group(1), m.group(1)), s)


def messages(path):
    """The msgid to msgstr pairs of a .po file (one-line strings and continued ones)."""
    found, key, field = {}, None, None
    for line in open(path, encoding="utf-8"):
        line = line.rstrip("\n")
        m = re.match(r'^(msgid|msgstr) "(.*)"$', line)
        if m:
            field = m.group(1)
            if field == "msgid":
                key = unquote(m.group(2))
            else:
                found[key] = unquote(m.group(2))
        elif line.startswith('"') and line.endswith('"') and field == "msgstr" and key is not None:
            found[key] += unquote(line[1:-1])
    found.pop("", None)
    return found


def translations():
    english = messages(os.path.join(LANG, "en.po"))
    out = [("", english)]
    for name in sorted(os.listdir(LANG)):
        code = name[:-3]
        if not name.endswith(".po") or code == "en":
            continue
        own = messages(os.path.join(LANG, name))
        values = {}
        for key in ("desktop_generic_name", "desktop_comment", "desktop_summary"):
            value = own.get(key, english[key])
            if any(c in value for c in "\n\r\t"):
                sys.exit(f"translations.py: {name} {key} holds a control character")
            values[key] = value
        out.append((LOCALES.get(code, code), values))
    return out


def entry(text, langs):
    lines = [l for l in text.splitlines() if not re.match(r"^(GenericName|Comment)\[", l)]
    (_, english), *others = langs
    result = []
    for line in lines:
        for field, key in (("GenericName", "desktop_generic_name"), ("Comment", "desktop_comment")):
            if line.startswith(field + "="):
                line = f"{field}={english[key]}"
                result.append(line)
                line = None
                result += [f"{field}[{locale}]={values[key]}" for locale, values in sorted(others, key=lambda o: o[0])]
                break
        if line is not None:
            result.append(line)
    return "\n".join(result) + "\n"


def metainfo(text, langs):
    lines = [l for l in text.splitlines() if not re.match(r'^\s*<summary xml:lang=', l)]
    (_, english), *others = langs
    result = []
    for line in lines:
        m = re.match(r"^(\s*)<summary>", line)
        if m:
            line = f'{m.group(1)}<summary>{escape(english["desktop_summary"])}</summary>'
        result.append(line)
        if m:
            result += [f'{m.group(1)}<summary xml:lang="{locale}">{escape(values["desktop_summary"])}</summary>' for locale, values in sorted(others, key=lambda o: o[0])]
    return "\n".join(result) + "\n"


def main():
    check = sys.argv[1:] == ["--check"]
    if sys.argv[1:] not in ([], ["--check"]):
        sys.exit("usage: tools/desktop/translations.py [--check]")
    langs = translations()
    stale = False
    for path, make in ((ENTRY, entry), (METAINFO, metainfo)):
        text = open(path, encoding="utf-8").read()
        wanted = make(text, langs)
        if wanted == text:
            continue
        if check:
            print(f"translations.py: {os.path.relpath(path, ROOT)} is not what the translations give: run tools/desktop/translations.py", file=sys.stderr)
            stale = True
        else:
            with open(path, "w", encoding="utf-8", newline="\n") as f:
                f.write(wanted)
    sys.exit(1 if stale else 0)


main()
