#!/usr/bin/env bash
# Makes the converter tests' golden file once: the fixture photos resized by PoseFixtures, run through the
# original graph models by TensorFlow.js. Needs node/npm and the fetched models (a build fetches them).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
models="${XDG_CACHE_HOME:-$HOME/.cache}/zolt-lobby/human-models-3.0.4"
golden="$repo/tests/ModelConverter.Tests/Fixtures/pose-reference.json"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

(cd "$here" && npm ci --no-audit --no-fund --silent)
dotnet build "$repo/tools/PoseFixtures/PoseFixtures.csproj" -c Debug -v quiet -nologo >/dev/null
fixtures="$repo/tools/PoseFixtures/bin/Debug/net10.0/PoseFixtures.dll"

cases=()
for photo in astronaut camera; do
  for spec in movenet-multipose:256 movenet-lightning:192; do
    model="${spec%%:*}"; size="${spec##*:}"
    raw="$work/$photo-$size.raw"
    [ -f "$raw" ] || dotnet "$fixtures" "$repo/assets/photos/$photo.png" "$size" "$raw" >/dev/null
    cases+=("$model:$photo.png:$size:$raw")
  done
done
node "$here/reference.js" "$models" "$golden" "${cases[@]}"
echo "wrote $golden"
