#!/usr/bin/env python3
"""Writes the licence texts of what a published folder bundles.

usage: licences.py PUBLISHED_DEPS_JSON OUT_FOLDER [EXTRA_NOTE_FILE...]

Reads the packages and runtime packs that the deps.json of a self-contained publish lists with
files of their own, takes each one's licence from its nuspec in the NuGet package folder, and
writes OUT_FOLDER/THIRD-PARTY.txt (one entry each) with the full licence texts beside it.
"""
import json
import os
import re
import shutil
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
PACKAGES = os.environ.get("NUGET_PACKAGES") or os.path.expanduser("~/.nuget/packages")

# Native code inside packages, with its own licence, that the package metadata does not name.
INSIDE = {
    "raylib-cs": "raylib (libraylib / raylib.dll): zlib licence, Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)",
    "sqlitepclraw.lib.e_sqlite3": "SQLite (e_sqlite3): public domain",
    "opencvsharp4.official.runtime.linux-x64": "OpenCV (inside libOpenCvSharpExtern.so): Apache-2.0, Copyright the OpenCV authors",
}
# Packages whose metadata carries no licence: what their project states.
STATED = {
    "stbimagewritesharp": ("Unlicense OR MIT", "port of stb_image_write.h, which is public domain or MIT"),
}
TEXTS = {"MIT": "MIT.txt", "Zlib": "Zlib.txt", "PostgreSQL": "PostgreSQL.txt", "Unlicense": "Unlicense.txt"}


def nuspec(name, version):
    folder = os.path.join(PACKAGES, name.lower(), version.lower())
    path = os.path.join(folder, name.lower() + ".nuspec")
    with open(path, encoding="utf-8-sig") as f:
        text = f.read()

    def field(tag):
        m = re.search(r"<%s(?:\s[^>]*)?>([^<]*)</%s>" % (tag, tag), text)
        return m.group(1).strip() if m else ""

    lic = re.search(r'<license type="expression"[^>]*>([^<]*)<', text)
    return folder, {
        "licence": lic.group(1).strip() if lic else "",
        "copyright": field("copyright"),
        "authors": field("authors"),
        "url": field("projectUrl"),
    }


def main():
    deps_path, out = sys.argv[1], sys.argv[2]
    os.makedirs(out, exist_ok=True)
    with open(deps_path, encoding="utf-8-sig") as f:
        deps = json.load(f)
    # The runtime-specific target lists the files that were published for that system.
    target = next(v for k, v in reversed(list(deps["targets"].items())) if "/" in k or len(deps["targets"]) == 1)
    entries, used = [], set()
    for key, lib in sorted(deps["libraries"].items(), key=lambda kv: kv[0].lower()):
        if lib["type"] not in ("package", "runtimepack"):
            continue
        files = target.get(key, {})
        if not any(files.get(k) for k in ("runtime", "native", "runtimeTargets", "resources")):
            continue
        name, version = key.removeprefix("runtimepack.").split("/")
        folder, meta = nuspec(name, version)
        licence = meta["licence"]
        note = ""
        if not licence and name.lower() in STATED:
            licence, note = STATED[name.lower()]
        holder = meta["copyright"] or f"the authors of {name} ({meta['authors']})"
        holder = re.sub(r"^(Copyright\s*)?(\(c\)|©)?\s*", "", holder, flags=re.I)
        if not re.search(r"[A-Za-z]", holder):
            holder = f"{holder} {meta['authors']}".strip()
        lines = [f"{name} {version}", f"  licence: {licence or 'not stated'}", f"  copyright: {holder}"]
        if meta["url"]:
            lines.append(f"  project: {meta['url']}")
        if note:
            lines.append(f"  note: {note}")
        if name.lower() in INSIDE:
            lines.append(f"  contains: {INSIDE[name.lower()]}")
        # Packs and packages that carry their own licence files: copied as they are.
        own_text = False
        for own in sorted(os.listdir(folder)):
            if re.match(r"(?i)^(licen[cs]e|third-party-notices)(\.(txt|md))?$", own):
                copy = f"{name}.{own}"
                shutil.copyfile(os.path.join(folder, own), os.path.join(out, copy))
                lines.append(f"  text: {copy}")
                own_text = own_text or own.lower().startswith("licen")
        for spdx in re.split(r"\s+(?:OR|AND)\s+", licence):
            spdx = spdx.strip("() ")
            if own_text:
                break
            if spdx in TEXTS:
                copy = f"{name}.{spdx}.txt"
                with open(os.path.join(HERE, "licences", TEXTS[spdx]), encoding="utf-8") as f:
                    text = f.read().replace("{copyright}", holder)
                with open(os.path.join(out, copy), "w", encoding="utf-8") as f:
                    f.write(text)
                lines.append(f"  text: {copy}")
            elif spdx == "Apache-2.0":
                used.add("Apache-2.0")
                lines.append("  text: Apache-2.0.txt")
        entries.append("\n".join(lines))
    if "Apache-2.0" in used or any("Apache-2.0" in v for v in INSIDE.values()):
        shutil.copyfile("/usr/share/common-licenses/Apache-2.0", os.path.join(out, "Apache-2.0.txt"))
    extra = []
    for note_file in sys.argv[3:]:
        with open(note_file, encoding="utf-8") as f:
            extra.append(f.read().strip())
    with open(os.path.join(out, "THIRD-PARTY.txt"), "w", encoding="utf-8") as f:
        f.write("Third-party software in this folder, with its licence; the full texts are beside this file.\n\n")
        f.write("\n\n".join(entries + extra) + "\n")


if __name__ == "__main__":
    main()
