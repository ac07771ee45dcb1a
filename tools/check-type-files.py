#!/usr/bin/env python3
"""Lists the C# files under src/ that declare a top-level type of another name than the file's.

Each file holds the one type it is named after (Foo.cs holds Foo; Foo.Part.cs holds part of Foo), so that a type is
found by its name; nested types and `file` types may stay with it. Exits 1 when a file breaks that, naming each;
folders given with --skip are not checked.
"""
import argparse
import pathlib
import re
import sys

# Top-level declarations: namespace members are not indented in file-scoped namespaces.
DECL = re.compile(
    r"^(?:\[[^\]]*\]\s*)*(?:(?:public|internal|static|sealed|abstract|partial|readonly|unsafe|ref|new)\s+)*"
    r"(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?|delegate\s+[\w<>\[\],.? ]+?)\s+(\w+)",
    re.M,
)


def types_of(text: str) -> list[str]:
    text = re.sub(r"/\*.*?\*/", "", text, flags=re.S)
    text = re.sub(r"//[^\n]*", "", text)
    return DECL.findall(text)


def main() -> int:
    parser = argparse.ArgumentParser(description=__doc__)
    parser.add_argument("root", nargs="?", default=pathlib.Path(__file__).resolve().parent.parent / "src", type=pathlib.Path)
    parser.add_argument("--skip", action="append", default=[], help="a folder under the root to leave out")
    args = parser.parse_args()
    skip = [(args.root / s).resolve() for s in args.skip]
    bad = []
    for path in sorted(args.root.rglob("*.cs")):
        if any(part in ("bin", "obj") for part in path.parts) or any(path.resolve().is_relative_to(s) for s in skip):
            continue
        names = types_of(path.read_text(encoding="utf-8"))
        others = [n for n in names if n != path.name.split(".")[0]]
        if others:
            bad.append(f"{path.relative_to(args.root)}: holds {', '.join(others)}")
    for line in bad:
        print(line)
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())
