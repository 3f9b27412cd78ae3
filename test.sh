#!/usr/bin/env bash
# Runs every test project, first installing what the window tests need where it can (a virtual
# screen, fonts, GL and X libraries, openssl for a benchmark). Closes with one line
# "N passed, N failed"; a test project that did not finish (its test host crashed or the run
# aborted) counts as a failure and is named. The exit code is 0 only when that line says 0 failed.
set -uo pipefail
cd "$(dirname "$0")"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libXrandr.so.2' || need+=(libxrandr2)
ldconfig -p 2>/dev/null | grep -q 'libXi.so.6' || need+=(libxi6)
ldconfig -p 2>/dev/null | grep -q 'libXcursor.so.1' || need+=(libxcursor1)
ldconfig -p 2>/dev/null | grep -q 'libXinerama.so.1' || need+=(libxinerama1)
command -v openssl >/dev/null 2>&1 || need+=(openssl)
if [ ${#need[@]} -gt 0 ]; then
  as=()
  [ "$(id -u)" -eq 0 ] || as=(sudo -n)
  if command -v apt-get >/dev/null 2>&1 && { [ ${#as[@]} -eq 0 ] || sudo -n true 2>/dev/null; }; then
    echo "Installing: ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    "${as[@]}" apt-get update -qq && "${as[@]}" apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null \
      || { echo "apt-get install ${need[*]} failed"; echo "0 passed, 1 failed (could not install ${need[*]})"; exit 1; }
  else
    echo "Missing and not installable here (needs apt-get as root): ${need[*]}; the tests that need them will fail naming them."
  fi
fi

if ! dotnet build Muster.slnx -nologo -clp:NoSummary -v q; then
  echo "0 passed, 1 failed (the build failed)"
  exit 1
fi

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
projects=(tests/*/*.csproj)
pids=()
for p in "${projects[@]}"; do
  name=$(basename "$p" .csproj)
  dotnet test "$p" --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results/$name" >"$results/$name.log" 2>&1 &
  pids+=($!)
done

passed=0
failed=0
unfinished=()
for i in "${!projects[@]}"; do
  name=$(basename "${projects[$i]}" .csproj)
  wait "${pids[$i]}"
  rc=$?
  cat "$results/$name.log"
  trx="$results/$name/$name.trx"
  summary=$(grep -o '<ResultSummary outcome="[A-Za-z]*"' "$trx" 2>/dev/null | sed 's/.*="//; s/"//')
  counters=$(grep -o '<Counters [^>]*>' "$trx" 2>/dev/null)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
  # Finished means: a results file, a completed run or one with failing tests, and an exit code
  # that matches. Anything else (a crashed host, an aborted run, no report at all) is a failure.
  if [ -z "$summary" ]; then
    unfinished+=("$name (no results: exit code $rc)")
  elif grep -q 'Test Run Aborted\|test run was aborted' "$results/$name.log"; then
    unfinished+=("$name (aborted: $(grep -o 'Reason: .*' "$results/$name.log" | head -1 | sed 's/Reason: //'))")
  elif [ "$rc" -ne 0 ] && [ "${f:-0}" -eq 0 ]; then
    unfinished+=("$name (exit code $rc with no failing test)")
  elif [ "$rc" -eq 0 ] && [ "$summary" != "Completed" ]; then
    unfinished+=("$name (outcome $summary)")
  fi
done

failed=$((failed + ${#unfinished[@]}))
line="$passed passed, $failed failed"
if [ ${#unfinished[@]} -gt 0 ]; then
  line="$line; did not finish: $(IFS=';'; echo "${unfinished[*]}" | sed 's/;/, /g')"
fi
echo "$line"
[ "$failed" -eq 0 ]
