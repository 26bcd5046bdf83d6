#!/usr/bin/env bash
# The one test command: brings what the window tests need when it is missing (an X server without a
# screen, a pointer driver, fonts: see .ci/install), builds once, then runs every test project side by side.
# The game tests share process-wide engine state, so they run in several processes, each with a part of
# the namespaces. Arguments go to dotnet test, e.g. ./test.sh --filter FullyQualifiedName~Settle; a
# --filter is combined with each part's own, and --results-directory DIR puts each part's reports in a
# folder of its own under DIR. A project or solution named first is tested alone with dotnet test.
set -euo pipefail
cd "$(dirname "$0")"

if command -v dpkg-query >/dev/null 2>&1; then
  # Installs only what is missing; a prepared machine is left alone.
  if ! bash .ci/install; then
    echo "test.sh: the window tests' system packages are missing and could not be set up (see above)" >&2
    exit 1
  fi
else
  for tool in Xvfb xdotool xauth; do
    if ! command -v "$tool" >/dev/null 2>&1; then
      echo "test.sh: $tool is missing and this system has no apt; install Xvfb, xauth, xdotool, Mesa's OpenGL and DejaVu fonts, then run again" >&2
      exit 1
    fi
  done
fi

if [ $# -gt 0 ] && [[ "$1" != -* ]]; then
  exec dotnet test "$@"
fi

filter=""
results=""
configuration=Debug
build_args=()
pass=()
while [ $# -gt 0 ]; do
  case "$1" in
    --filter) filter="$2"; shift 2 ;;
    --filter=*) filter="${1#--filter=}"; shift ;;
    --results-directory) results="$2"; shift 2 ;;
    --results-directory=*) results="${1#--results-directory=}"; shift ;;
    -c | --configuration) build_args+=("$1" "$2"); configuration="$2"; shift 2 ;;
    *) pass+=("$1"); shift ;;
  esac
done

# The package restore is skipped when no project or package setting changed since the last one here.
stamp=obj/test-restored
restored=1
projects=$(grep -o 'Path="[^"]*\.csproj"' Loopvale.slnx | sed 's/^Path="//; s/"$//')
for project in $projects; do
  if [ ! -f "$(dirname "$project")/obj/project.assets.json" ]; then
    restored=0
  fi
done
if [ ! -f "$stamp" ] || [ -n "$(find Loopvale.slnx $projects Directory.Packages.props Directory.Build.props global.json -newer "$stamp" 2>/dev/null)" ]; then
  restored=0
fi
# Four build nodes: where they are not kept between builds (MSBUILDDISABLENODEREUSE), each build starts its
# nodes afresh, and one per core costs more to start than the few projects that can build at once save.
build_args+=(-m:4)

game=tests/Loopvale.Game.Tests
# Parts of the game tests by namespace, of about the same running time; the last part is everything else,
# so a new folder of tests is never left out.
game_parts=(Screens "Levels|StageFlow|Maps" "Content|Shop")
jobs=(
  "desktop|tests/Loopvale.Desktop.Tests|"
  "engine|tests/Loopvale.Engine.Tests|"
  "framework|tests/Loopvale.Framework.Tests|"
  "endtoend|tests/Loopvale.EndToEnd.Tests|"
)
rest=""
for part in "${game_parts[@]}"; do
  any=""
  for ns in ${part//|/ }; do
    any+="${any:+|}FullyQualifiedName~Loopvale.Game.Tests.$ns."
    rest+="${rest:+&}FullyQualifiedName!~Loopvale.Game.Tests.$ns."
  done
  jobs+=("game-${part%%|*}|$game|$any")
done
jobs+=("game-rest|$game|$rest")

# The build is skipped when nothing it reads changed since the last build that passed here with the same
# settings: every file of the solution's folders (path, size and time to the nanosecond, so an edit, a new,
# removed or renamed file or a checkout counts), the files at the top, the SDK and the build's arguments,
# and the built test assemblies and game are all still there. Even a build with nothing to do takes seconds.
fingerprint() {
  {
    printf '%s\n' "$configuration" "${build_args[@]}"
    dotnet_path=$(readlink -f "$(command -v dotnet)")
    echo "$dotnet_path"
    ls "$(dirname "$dotnet_path")/sdk" 2>/dev/null || true
    find . -maxdepth 1 -type f -printf '%p %s %T@\n'
    for folder in src tests tools bench content; do
      if [ -d "$folder" ]; then
        find "$folder" \( -name bin -o -name obj -o -name TestResults \) -prune -o -type f -printf '%p %s %T@\n'
      fi
    done
  } | LC_ALL=C sort | sha256sum | cut -d' ' -f1
}
built_stamp="obj/test-built-$configuration"
outputs_there=1
for job in "${jobs[@]}"; do
  IFS='|' read -r _ project _ <<<"$job"
  [ -f "$project/bin/$configuration/net10.0/$(basename "$project").dll" ] || outputs_there=0
done
[ -f "src/Loopvale.Desktop/bin/$configuration/net10.0/Loopvale.dll" ] || outputs_there=0
sources=$(fingerprint)
if [ "$outputs_there" = 1 ] && [ -f "$built_stamp" ] && [ "$(cat "$built_stamp")" = "$sources" ]; then
  echo "Build skipped: nothing changed since the last build here ($configuration)."
else
  # Gone first: a build that fails or is stopped leaves no stamp behind.
  rm -f "$built_stamp"
  if [ "$restored" = 1 ]; then
    dotnet build Loopvale.slnx --no-restore -nologo -clp:ErrorsOnly "${build_args[@]}"
  else
    dotnet build Loopvale.slnx -nologo -clp:ErrorsOnly "${build_args[@]}"
    mkdir -p obj
    touch "$stamp"
  fi
  mkdir -p obj
  echo "$sources" >"$built_stamp"
fi

logs=$(mktemp -d "${TMPDIR:-/tmp}/loopvale-test-XXXXXX")
trap 'rm -rf "$logs"' EXIT
pids=()
names=()
for job in "${jobs[@]}"; do
  IFS='|' read -r name project own <<<"$job"
  # The built test assembly itself: dotnet test then needs no project evaluation of its own to find it.
  args=(test "$project/bin/$configuration/net10.0/$(basename "$project").dll")
  if [ -n "$filter" ] && [ -n "$own" ]; then
    args+=(--filter "($filter)&($own)")
  elif [ -n "$filter$own" ]; then
    args+=(--filter "$filter$own")
  fi
  if [ -n "$results" ]; then
    args+=(--results-directory "$results/$name")
  fi
  dotnet "${args[@]}" "${pass[@]}" >"$logs/$name.log" 2>&1 &
  pids+=($!)
  names+=("$name")
done

failed=0
for i in "${!pids[@]}"; do
  if wait "${pids[$i]}"; then
    grep -E '^(Passed|Failed)!' "$logs/${names[$i]}.log" | sed "s/^/${names[$i]}: /" || echo "${names[$i]}: no test matches the filter"
  else
    failed=1
    echo "=== ${names[$i]} failed:"
    cat "$logs/${names[$i]}.log"
  fi
done
exit $failed
