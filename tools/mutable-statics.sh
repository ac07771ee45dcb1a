#!/usr/bin/env bash
# Lists the mutable static state under the given folders (default: src/Engine): static fields that are neither
# readonly nor const, static auto-properties with a setter, static events, and readonly statics that hold a
# shared mutable object (a collection, a builder, an engine service). A line-based grep, not a parser:
# one declaration per line, as the style keeps them. --count prints only the number.
set -euo pipefail
count=false
if [[ "${1:-}" == "--count" ]]; then count=true; shift; fi
dirs=("$@"); [[ ${#dirs[@]} -eq 0 ]] && dirs=(src/Engine)
list() {
    grep -rnP --include='*.cs' \
        '^\s*(\[ThreadStatic\]\s*)?((public|private|internal|protected|volatile|new)\s+)*static\s+(?!readonly\b|class\b|extern\b|partial\b|implicit\b|explicit\b)(event\s+)?[\w<>\[\],.? ]+?\s+\w+\s*(=(?!>)[^;]*;|;|\{\s*get;\s*(private |internal |protected )?(set|init);)' \
        "${dirs[@]}" | grep -vP '\bconst\b|\boperator\b' || true
    # A readonly field or get-only property can still hold a shared mutable object: a collection, a builder, or
    # an engine service made with new.
    grep -rnP --include='*.cs' \
        '^\s*((public|private|internal|protected)\s+)*static\s+(readonly\s+)?(List|HashSet|Dictionary|Queue|Stack|StringBuilder|Concurrent\w+|AsyncLocal|ThreadLocal|RoutineScheduler|TweenManager|UISystem)\b[^;=]*(\{\s*get;\s*\}\s*)?=\s*new' \
        "${dirs[@]}" || true
}
if $count; then list | wc -l; else list; fi
