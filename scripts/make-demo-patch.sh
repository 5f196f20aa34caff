#!/usr/bin/env bash
# Rebuilds the generated files of the demo's patch version 1.0.1 in content/versions/1.0.1 from their
# sources in content/patch-sources/1.0.1:
#   data/run_patch.a     a data archive holding data/run_patch.dat, the patch's encoded script archive
#                        (content/patch-sources/1.0.1/lua: it replaces the module content_info)
#   data/both_patch.dat  the table group "both" of the patch (a changed and an added ItemConfig row)
#   data/fight_patch.dat the table group "fight" of the patch (the grunt's MonsterConfig row, more hit points)
# The patch's new bundle ("patch_notes", position "patch" in content/bundles/bundles.json) is built into
# the patch version's tree by the content build itself. Run this after changing those sources, or after
# the script archive, data archive or table formats change, and commit the result: the content build
# copies these files as they are into the patch tree.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
configuration=${CONFIGURATION:-Release}
builder=(dotnet run -c "$configuration" --project tools/ContentBuilder --)
sources=content/patch-sources/1.0.1
target=content/versions/1.0.1
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

mkdir -p "$work/archive/data" "$target/data"
"${builder[@]}" pack-scripts "$sources/lua" "$work/archive/data/run_patch.dat"
"${builder[@]}" archive "$work/archive" "$target/data/run_patch.a"
"${builder[@]}" tables --source "$sources/tables" --out "$target/data" --kind patch
echo "make-demo-patch: wrote $target"
