#!/usr/bin/env bash
# A fuzzing campaign on one target (docs/fuzzing.md):
#   bench/Vestra.Fuzz/campaign.sh TARGET [SECONDS] [WORK]
# Publishes vestra-fuzz, instruments the project's assemblies and the glTF library with SharpFuzz, and runs
# afl-fuzz on the target's corpus and dictionary for SECONDS (default 3600). Findings go to
# WORK/findings/TARGET (default WORK: bench/Vestra.Fuzz/out); fuzzer_stats there has the figures.
# Needs afl-fuzz (Debian: afl++) and the sharpfuzz tool (dotnet tool install SharpFuzz.CommandLine).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
target=${1:?usage: campaign.sh TARGET [SECONDS] [WORK]}
seconds=${2:-3600}
work=${3:-$here/out}
sharpfuzz=${SHARPFUZZ:-$(command -v sharpfuzz || echo "$HOME/.dotnet/tools/sharpfuzz")}
publish=$work/publish

rm -rf "$publish"
dotnet publish "$here/Vestra.Fuzz.csproj" -c Release -o "$publish" -v quiet -nologo
# Coverage is what the fuzzer steers by: the decoders, the tools and the glTF library report it.
for assembly in Vestra.Engine.dll Vestra.Host.dll vestra-tools.dll SharpGLTF.Core.dll; do
  "$sharpfuzz" "$publish/$assembly" >/dev/null
done

mkdir -p "$work/findings"
# dotnet itself carries no AFL++ instrumentation; the instrumented assemblies report through SharpFuzz.
export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
# afl-fuzz cannot bound a .NET process's memory (-m none); the runtime bounds its own heap, so a blow-up ends as a crash.
export DOTNET_GCHeapHardLimit=0x40000000
exec afl-fuzz -i "$here/corpus/$target" -o "$work/findings/$target" -x "$here/dictionaries/$target.dict" \
  -t 5000 -m none -V "$seconds" -- dotnet "$publish/vestra-fuzz.dll" "$target"
