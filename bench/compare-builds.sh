#!/usr/bin/env bash
# Runs benchmarks of an earlier commit's build and of this worktree's build alternately and prints, per benchmark,
# "bench NAME.refactor RATIO x" (median of this build over median of the earlier one).
# Usage: bench/compare-builds.sh BASE_COMMIT ROUNDS NAME...
set -euo pipefail
base=$1; rounds=$2; shift 2
here=$(cd "$(dirname "$0")/.." && pwd)
dir=$(mktemp -d)
git -C "$here" archive "$base" | tar -x -C "$dir"
dotnet build "$dir/bench/Tarvex.Bench/Tarvex.Bench.csproj" -c Release -nologo -v q >/dev/null
dotnet build "$here/bench/Tarvex.Bench/Tarvex.Bench.csproj" -c Release -nologo -v q >/dev/null
out=$(mktemp)
for name in "$@"; do
  for ((r = 0; r < rounds; r++)); do
    for side in base this; do
      root=$dir; [ "$side" = this ] && root=$here
      (cd "$root" && dotnet run -c Release --project bench/Tarvex.Bench --no-build -- "$name") \
        | awk -v n="$name" -v s="$side" '$1 == "bench" && $2 == n { print s, $3 }' >> "$out"
    done
  done
  awk -v n="$name" '
    function median(a, k,   i, j, t) { for (i = 1; i <= k; i++) for (j = i + 1; j <= k; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
                                       return k % 2 ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2 }
    $1 == "base" { b[++nb] = $2 } $1 == "this" { c[++nc] = $2 }
    END { if (nb && nc) printf "bench %s.refactor %.3f x\n", n, median(c, nc) / median(b, nb) }' "$out"
  : > "$out"
done
echo "load: $(uptime | sed 's/.*load average: //')"
rm -rf "$dir" "$out"
